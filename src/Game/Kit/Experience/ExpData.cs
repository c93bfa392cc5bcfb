using Merivane.Engine;

namespace VTGameplay;

/// <summary>The level table: entry i is what it takes to leave level i and what reaching it pays.</summary>
public class ExpData : DataAsset
{
    [Serializable]
    public class LevelData
    {
        public int nextLevelXP;
        public int reward;
    }

    public LevelData[] levelData = Array.Empty<LevelData>();
}
