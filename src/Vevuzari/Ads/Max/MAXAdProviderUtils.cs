using VTGameSettings;

namespace VTAds.Ads;

/// <summary>Building a format's ad-unit list from the settings and choosing the unit to show next.</summary>
public static class MAXAdProviderUtils
{
    /// <summary>
    /// The enabled units of <paramref name="settingsList"/> with an id, in order, at most <paramref name="count"/>;
    /// a unit already in <paramref name="current"/> keeps its wrapper (and its loaded ad).
    /// </summary>
    public static MaxWaterfallStatusData[] GetUpdatedWaterfallData(AdsMAXPlatformAdUnity?[]? settingsList, int count, bool shuffle,
        MaxWaterfallStatusData[]? current)
    {
        var list = new List<MaxWaterfallStatusData>();
        if (settingsList != null)
        {
            for (int i = 0; i < settingsList.Length && list.Count < count; i++)
            {
                var entry = settingsList[i];
                if (entry == null || string.IsNullOrEmpty(entry.AdUnit) || !entry.Enabled) continue;
                var wrapper = current?.FirstOrDefault(e => e.adUnitId == entry.AdUnit).impressionData ?? new MAXImpressionDataWrapper();
                list.Add(new MaxWaterfallStatusData(entry.AdUnit, i, wrapper));
            }
        }
        if (shuffle) Shuffle(list);
        return list.ToArray();
    }

    /// <summary>The loaded unit with the highest known revenue; ties keep the earlier one; -1 for none.</summary>
    public static int GetBestWaterfallIndex(IReadOnlyList<MaxWaterfallStatusData>? list)
    {
        if (list == null || list.Count == 0) return -1;
        double best = double.MinValue;
        int index = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var wrapper = list[i].impressionData;
            if (wrapper == null || !wrapper.IsLoaded()) continue;
            double? revenue = wrapper.GetRevenue();
            if (revenue.HasValue && revenue.Value > best)
            {
                best = revenue.Value;
                index = i;
            }
        }
        return index;
    }

    public static void Shuffle<T>(IList<T> list)
    {
        if (list.Count < 2) return;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = Merivane.Engine.Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
