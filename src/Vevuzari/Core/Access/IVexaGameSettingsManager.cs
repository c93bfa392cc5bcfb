namespace VTVexa;

/// <summary>What the facade asks of the in-house settings manager.</summary>
public interface IVexaGameSettingsManager
{
    VTFirebase.VexaGameSettings? GetVexaGameSettings();
    bool HasSettings();
}
