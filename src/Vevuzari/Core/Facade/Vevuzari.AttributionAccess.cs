/*
 * Forwards level, custom and cross-promotion events to an attribution manager that may be missing.
 * The public methods wrap their call in a lambda and pass it to Guard, which looks the manager up
 * and runs the lambda inside a try block. Only the click handles a missing manager itself, because
 * its caller expects an answer.
 */
using VTAnalytics.Attribution;
using VTCore.Debugging;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Access to attribution. Without the attribution manager nothing is sent and a cross-promotion click is answered
    /// (false, null) at once. Attribution never fails its caller: an exception from the manager is logged.
    /// </summary>
    public sealed class AttributionAccess
    {
        readonly IAttributionManager? m_attributionManager;

        public AttributionAccess(IAttributionManager? attributionManager) => m_attributionManager = attributionManager;

        /// <summary>
        /// A reference that IsPresent turns down reads as null here, so callers need only a null
        /// test.
        /// </summary>
        IAttributionManager? Manager => IsPresent(m_attributionManager) ? m_attributionManager : null;

        public void SendLevelAchievedEvent(int level, float? score = null) =>
            Guard(nameof(SendLevelAchievedEvent), m => m.SendLevelAchievedEvent(level, score));

        public void SendEvent(string eventName, Dictionary<string, string>? parameters, int value) =>
            Guard(nameof(SendEvent), m => m.SendEvent(eventName, parameters, value));

        public void AttributeCrossPromoClick(CrossPromoAttributionInfoBase info, Action<bool, string?>? callback)
        {
            // Tested before Guard, which returns silently without a manager and would leave the
            // callback uncalled.
            if (Manager == null)
            {
                callback?.Invoke(false, null);
                return;
            }
            Guard(nameof(AttributeCrossPromoClick), m => m.AttributeCrossPromoClick(info, callback));
        }

        public void AttributeCrossPromoImpression(CrossPromoAttributionInfoBase info) =>
            Guard(nameof(AttributeCrossPromoImpression), m => m.AttributeCrossPromoImpression(info));

        void Guard(string operation, Action<IAttributionManager> call)
        {
            // Read once, since each read of the property repeats the presence test.
            var manager = Manager;
            if (manager == null) return;
            try { call(manager); }
            catch (Exception e) { Debugger.Error(operation + "() failed: " + e); }
        }
    }
}
