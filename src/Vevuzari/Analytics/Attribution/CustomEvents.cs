namespace VTAttribution.Attribution
{
    /// <summary>The names of the game's attribution events; "{0}" is the value placeholder.</summary>
    public static class CustomEvents
    {
        public const string X_LEVEL_ACHIEVED = "af_level{0}_completed";
        public const string APPSFLYER_AD_VIEW_EVENT = "af_ad_view";
        public const string APPSFLYER_AD_CLICK_EVENT = "af_ad_click";
        public const string X_INT_WATCHED = "af_{0}_INT_Watched";
        public const string X_RV_WATCHED = "af_{0}_RV_Watched";
        public const string X_MINS_GAMEPLAY = "af_{0}mins_gameplay";
        public const string X_MINGAMEPLAY = "af_{0}_MinGameplay";
        public const string REVENUE_OVER_Xc = "af_revenue_over_{0}c";
        public const string AD_REVENUE_OVER_Xc = "af_ad_revenue_over_{0}c";
        public const string X_C_ADS = "af_{0}c_ads";
    }
}

namespace VTCore.Facebook
{
    /// <summary>The names of the social-network revenue events; "{0}" is the threshold in cents, five digits at least.</summary>
    public static class CustomEvents
    {
        public const string FB_AD_REVENUE_Xc = "fb_ad_revenue_spend_{0}_cents";
        public const string FB_TOTAL_REVENUE_Xc = "fb_total_revenue_spend_{0}_cents";
    }
}

namespace VTAnalytics.Attribution
{
    /// <summary>Revenue in whole US cents and the once-per-install thresholds, shared by attribution and the social network.</summary>
    public static class RevenueCents
    {
        /// <summary>Dollars to cents multiplied in single precision, rounded half to even (0.125 gives 12, 0.375 gives 38).</summary>
        public static int FromDollarsSingle(double dollars)
        {
            float cents = (float)dollars * 100f;
            return (int)MathF.Round(cents, MidpointRounding.ToEven);
        }

        /// <summary>Dollars to cents multiplied in double precision, rounded half to even.</summary>
        public static int FromDollarsDouble(double dollars) => (int)Math.Round(dollars * 100.0, MidpointRounding.ToEven);

        /// <summary>
        /// The thresholds now reached, in ascending order whatever the order of the list, so that a lower one is never
        /// skipped for good by a higher one that came first.
        /// </summary>
        public static IEnumerable<int> Reached(IEnumerable<int>? values, int cents, int lastThreshold)
        {
            if (values == null) yield break;
            int last = lastThreshold;
            foreach (int v in values.Distinct().OrderBy(v => v))
            {
                if (cents < v || last >= v) continue;
                last = v;
                yield return v;
            }
        }
    }
}
