using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;

namespace Merivane.Game.Cake;

/// <summary>A whole gameplay feature tied to a step type, unlocked by a rule of "FeatureUnlockSettings".</summary>
public class FeatureConfig : DataAsset, IUnlockable
{
    public const string FEATURE_UNLOCK_SETTINGS_NAME = FeatureUnlockSettings.OBJECT_NAME;

    /// <summary>Key of its unlock rule.</summary>
    public string id = "";
    public string localizedName = "";
    public Sprite? icon;
    /// <summary>A step type name of the level files ("Icing", ...) or empty.</summary>
    public string stepType = "";

    /// <summary>
    /// The first rule with this id in a fresh copy of the settings. With a step type, its level becomes the
    /// position of the first level holding such a step; with none, the remote level stays.
    /// </summary>
    public virtual UnlockConfig? UnlockConfig
    {
        get
        {
            var settings = GameSettingsRecords.Get<FeatureUnlockSettings>(FEATURE_UNLOCK_SETTINGS_NAME);
            var rule = settings?.unlockConfigs?.FirstOrDefault(r => r != null && r.id == id);
            if (rule == null || string.IsNullOrEmpty(stepType)) return rule;
            Type stepClass;
            try
            {
                stepClass = Level.Level.StepFactory.Create(stepType).GetType();
            }
            catch (ArgumentOutOfRangeException)
            {
                Log.Warning("Feature '" + id + "' names an unknown step type '" + stepType + "'");
                return rule;
            }
            var manager = LevelManager.Exist ? LevelManager.Instance : FindObjectOfType<LevelManager>();
            var levels = manager ? manager!.AllLevels : Array.Empty<Level.Level>();
            for (int i = 0; i < levels.Count; i++)
            {
                if (levels[i] != null && levels[i].Steps.Any(s => s != null && s.GetType() == stepClass))
                {
                    rule.unlockLevel = i;
                    break;
                }
            }
            return rule;
        }
    }
}

/// <summary>The list of features; the level instance copies one template of it.</summary>
public class FeaturesManager : DataAsset
{
    public List<FeatureConfig> m_features = new();

    public IReadOnlyList<FeatureConfig> Features => m_features.AsReadOnly();
}
