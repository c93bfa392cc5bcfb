using VTFirebase;

namespace Merivane.Game.Cake;

/// <summary>
/// The remote-settings record "PostVexaGameSettings": gameplay values added after the backend groups. Fetched
/// fresh by name; a field missing from the remote text keeps its built-in value.
/// </summary>
public class PostVexaGameSettings : FirebaseScriptableObject
{
    public const string OBJECT_NAME = "PostVexaGameSettings";

    public DoughBakeSettings doughBakeSettings = new();
    public LevelTheCakeSettings levelTheCakeSettings = new();
    public EarningsQTESettings earningsQTESettings = new();
    public StudioUpgradeSettings studioUpgradeSettings = new();
    public FtueOverlaySettings ftueOverlaySettings = new();
    public LevelStepSprinklesSettings levelStepSprinklesSettings = new();
    public LevelStepToppingsSettings levelStepToppingsSettings = new();
    public LevelStepCutTheCakeSettings levelStepCutTheCakeSettings = new();

    [Serializable]
    public class DoughBakeSettings
    {
        public float bakeSpeedMultiplier = 0.5f;
    }

    [Serializable]
    public class LevelTheCakeSettings
    {
        public float cubeSliceHeight = 0.95f;
    }

    /// <summary>The earnings multiplier's needle: slot multipliers, decline delay (ms), video placement, cycles per second.</summary>
    [Serializable]
    public class EarningsQTESettings
    {
        public int[] mults = { 2, 3, 5, 3, 2 };
        public long collectButtonDelay = 2500;
        public string adLocation = "earnings_qte";
        public float needleSpeed = 0.6f;
    }

    [Serializable]
    public class StudioUpgradeSettings
    {
        public ProgressBarSettings progressBarSettings = new();

        [Serializable]
        public class ProgressBarSettings
        {
            public bool useProgressBar;
            public int firstUpgradeAfterXLevels = 1;
            public int freeUpgradeEveryXLevels = 2;
        }
    }

    /// <summary>Seconds before the continue button of the dough and of the knife tutorial overlay is enabled.</summary>
    [Serializable]
    public class FtueOverlaySettings
    {
        public float doughFtueContinueEnabledAfterXSeconds = 1f;
        public float knifeFtueContinueEnabledAfterXSeconds = 1f;
    }

    [Serializable]
    public class LevelStepSettings
    {
    }

    /// <summary>Pieces needed for full progress: at the standard 20 per second about four seconds of shaking.</summary>
    [Serializable]
    public class LevelStepSprinklesSettings : LevelStepSettings
    {
        public int minSprinklesRequired = 80;
    }

    /// <summary>Toppings are big: a dozen fill the top of the cake.</summary>
    [Serializable]
    public class LevelStepToppingsSettings : LevelStepSettings
    {
        public int minToppingsRequired = 12;
    }

    [Serializable]
    public class LevelStepCutTheCakeSettings : LevelStepSettings
    {
        public int minSlicesRequired = 4;
    }
}
