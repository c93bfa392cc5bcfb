namespace VTLocalisation.Localisation;

/// <summary>What the facade forwards to localisation.</summary>
public interface ITextManager
{
    /// <summary>The text at the dotted key in the current language.</summary>
    string Get(string key);
    void SetCurrentLanguage(string deviceLanguage);
    string GetCurrentLanguage();
}
