/*
 * Turns the settings JSON into the values that drive the simulated ads. Load passes the resource's
 * text to Parse, which first builds an instance holding the defaults and then reads the networks
 * and the three formats against it. Str, Num and Rate read single keys and return the matching
 * default when a key is missing or has the wrong type, without a warning. Warnings come for a
 * missing file, unreadable JSON, a network without a name and an incomplete load error. The
 * properties are init-only, so a result does not change once built.
 */
using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.Ads;

/// <summary>A load error the simulated SDK may answer with: its code name, numeric code and message.</summary>
public sealed record SimulatedLoadError(string Name, int Code, string Message);

/// <summary>How the simulated SDK serves one format.</summary>
public sealed class SimulatedFormatSettings
{
    /// <summary>Chance from 0 to 1 that a load that did not fail fills.</summary>
    public double FillRate { get; init; } = 1.0;
    public float LoadLatencySeconds { get; init; } = 1f;
    /// <summary>
    /// A filled load draws its revenue evenly between these two bounds; equal bounds give a fixed
    /// revenue.
    /// </summary>
    public double RevenueMin { get; init; }
    public double RevenueMax { get; init; }
    public string Precision { get; init; } = "estimated";
    /// <summary>Chance from 0 to 1 that a load fails with one of <see cref="LoadErrors"/>.</summary>
    public double LoadErrorRate { get; init; }
    /// <summary>
    /// An empty list switches LoadErrorRate off, because the SDK draws for an error only when there
    /// is one to pick.
    /// </summary>
    public IReadOnlyList<SimulatedLoadError> LoadErrors { get; init; } = Array.Empty<SimulatedLoadError>();
    /// <summary>Chance from 0 to 1 that a show fails to display.</summary>
    public double DisplayFailureRate { get; init; }
    /// <summary>Interstitial: seconds until the close button appears. Rewarded: seconds until the reward.</summary>
    public int CountdownSeconds { get; init; }
}

/// <summary>
/// The simulated mediation SDK's settings file "AdMediation/SimulatedMediationSettings": {"sdkVersion",
/// "networks":[{"name","adapterVersion","sdkVersion"}], "interstitial"|"rewarded"|"banner":{"fillRate",
/// "loadLatencySeconds","revenueMin","revenueMax","precision","loadErrorRate","loadErrors":[{"name","code",
/// "message"}],"displayFailureRate","countdownSeconds"}}. Values that cannot be read keep their defaults, with a warning.
/// </summary>
public sealed class SimulatedMediationSettings
{
    public const string ResourcePath = "AdMediation/SimulatedMediationSettings";

    /// <summary>Unfilled loads answer this error.</summary>
    public static readonly SimulatedLoadError NoFill = new("NoFill", 204, "No ad to show");

    public string SdkVersion { get; init; } = "0.0.0-sim";
    /// <summary>
    /// Must not be empty, since each filled load picks a network from it; Parse keeps this default
    /// when the file names none.
    /// </summary>
    public IReadOnlyList<MediatedNetwork> Networks { get; init; } = new[] { new MediatedNetwork("Simulated Network", "1.0.0.0", "1.0.0") };
    /// <summary>
    /// These values also fill the gaps of a partial section: {"fillRate":0.5} alone keeps revenue
    /// from 0.004 to 0.012 and the 3 second countdown.
    /// </summary>
    public SimulatedFormatSettings Interstitial { get; init; } = new() { RevenueMin = 0.004, RevenueMax = 0.012, CountdownSeconds = 3 };
    public SimulatedFormatSettings Rewarded { get; init; } = new() { RevenueMin = 0.008, RevenueMax = 0.02, CountdownSeconds = 5 };
    /// <summary>
    /// Banners use neither the countdown nor the display failure rate, which are read only for
    /// full-screen shows.
    /// </summary>
    public SimulatedFormatSettings Banner { get; init; } = new() { RevenueMin = 0.0004, RevenueMax = 0.0012 };

    /// <summary>The settings file; the defaults, with a warning, when it is missing or not a settings object.</summary>
    public static SimulatedMediationSettings Load() => Parse(Resources.Load<TextAsset>(ResourcePath)?.Text);

    public static SimulatedMediationSettings Parse(string? text)
    {
        var defaults = new SimulatedMediationSettings();
        if (text == null)
        {
            Log.Warning("Simulated mediation: no settings file, the defaults are used");
            return defaults;
        }
        try
        {
            // The document is disposed on return, so everything kept is copied out into strings
            // and numbers before that.
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            // Thrown to reach the catch below, so valid JSON of another kind, such as an array,
            // ends in the same warning and defaults as broken text.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var networks = new List<MediatedNetwork>();
            if (root.TryGetProperty("networks", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var n in list.EnumerateArray())
                {
                    string name = Str(n, "name", "");
                    if (name.Length == 0) { Log.Warning("Simulated mediation: a network without a name is left out"); continue; }
                    // Duplicates are kept, so a network listed twice is drawn twice as often as
                    // one listed once.
                    networks.Add(new MediatedNetwork(name, Str(n, "adapterVersion", ""), Str(n, "sdkVersion", "")));
                }
            return new SimulatedMediationSettings
            {
                SdkVersion = Str(root, "sdkVersion", defaults.SdkVersion),
                Networks = networks.Count > 0 ? networks : defaults.Networks,
                Interstitial = Format(root, "interstitial", defaults.Interstitial),
                Rewarded = Format(root, "rewarded", defaults.Rewarded),
                Banner = Format(root, "banner", defaults.Banner),
            };
        }
        catch (JsonException e)
        {
            Log.Warning("Simulated mediation: the settings cannot be read (" + e.Message + "), the defaults are used");
            return defaults;
        }
    }

    static SimulatedFormatSettings Format(JsonElement root, string name, SimulatedFormatSettings d)
    {
        // A missing section takes the defaults of its own format whole.
        if (!root.TryGetProperty(name, out var f) || f.ValueKind != JsonValueKind.Object) return d;
        var errors = new List<SimulatedLoadError>();
        if (f.TryGetProperty("loadErrors", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var e in list.EnumerateArray())
            {
                string errorName = Str(e, "name", "");
                // The code must be a whole number that fits an int: 204 is kept, 204.5 drops the
                // entry. The other entries are still read.
                if (errorName.Length == 0 || !e.TryGetProperty("code", out var code) || !code.TryGetInt32(out int c))
                {
                    Log.Warning("Simulated mediation: a load error of " + name + " without a name or code is left out");
                    continue;
                }
                errors.Add(new SimulatedLoadError(errorName, c, Str(e, "message", errorName)));
            }
        // Keeps 0 <= min <= max, which the revenue draw relies on. An interstitial with only
        // revenueMin 0.02 would meet the default maximum of 0.012, so the maximum rises to 0.02
        // and each ad pays exactly that.
        double min = Math.Max(0, Num(f, "revenueMin", d.RevenueMin));
        double max = Math.Max(min, Num(f, "revenueMax", d.RevenueMax));
        // The countdown is clamped and then cut to whole seconds: 2.9 gives 2, 900 gives 600 and
        // -5 gives 0.
        return new SimulatedFormatSettings
        {
            FillRate = Rate(f, "fillRate", d.FillRate),
            LoadLatencySeconds = (float)Math.Max(0, Num(f, "loadLatencySeconds", d.LoadLatencySeconds)),
            RevenueMin = min,
            RevenueMax = max,
            Precision = Str(f, "precision", d.Precision),
            LoadErrorRate = Rate(f, "loadErrorRate", d.LoadErrorRate),
            LoadErrors = errors,
            DisplayFailureRate = Rate(f, "displayFailureRate", d.DisplayFailureRate),
            CountdownSeconds = (int)Math.Clamp(Num(f, "countdownSeconds", d.CountdownSeconds), 0, 600),
        };
    }

    static string Str(JsonElement e, string key, string fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>
    /// Quoted numbers such as "0.5" are not converted, and a number too large for a double is
    /// refused by the finite check; both give the fallback.
    /// </summary>
    static double Num(JsonElement e, string key, double fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) ? d : fallback;

    /// <summary>
    /// Rates are fractions, so 80 meant as a percentage becomes 1, and a negative rate becomes 0.
    /// </summary>
    static double Rate(JsonElement e, string key, double fallback) => Math.Clamp(Num(e, key, fallback), 0, 1);
}
