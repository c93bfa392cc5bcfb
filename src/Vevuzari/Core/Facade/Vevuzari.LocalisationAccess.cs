/*
 * Forwards text lookups and language changes to the text manager; InitialiseLocalisationVevuzari
 * creates the one instance, and the facade's Localisation property is null until then.
 */
using VTLocalisation.Localisation;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to localisation; it exists only together with the text manager.</summary>
    public sealed class LocalisationAccess
    {
        readonly ITextManager m_textManager;

        /// <summary>
        /// Null is refused here, so no method below has to check.
        /// </summary>
        public LocalisationAccess(ITextManager textManager) =>
            m_textManager = textManager ?? throw new ArgumentNullException(nameof(textManager));

        public string GetLocalisedString(string key) => m_textManager.Get(key);

        public void SetCurrentLanguage(string deviceLanguage) => m_textManager.SetCurrentLanguage(deviceLanguage);

        public string GetCurrentLanguage() => m_textManager.GetCurrentLanguage();
    }
}
