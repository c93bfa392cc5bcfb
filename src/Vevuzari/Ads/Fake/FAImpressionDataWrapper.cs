/*
 * Holds the data of one simulated ad attempt and turns it into a revenue value and JSON. AdLoaded
 * and AdPaid put a settings record into the wrapper, and the getters read whichever record is held
 * at the time of the call. The competitor record embeds that JSON under the provider's name, so it
 * should be asked for after a record has been stored.
 */
using System.Globalization;
using System.Text;

namespace VTAds.Ads;

/// <summary>
/// One simulated ad attempt over the format's shared settings record: its revenue and a JSON text, besides what
/// every provider keeps (ids, location, competitor record, pause-corrected load timing).
/// </summary>
public class FAImpressionDataWrapper : ImpressionDataWrapperBase<FakeAdSettingsInfo>
{
    public FakeAdSettingsInfo? Info => m_impressionData;

    public override void AdLoaded(FakeAdSettingsInfo info) => StoreLoaded(info);

    public override void AdPaid(FakeAdSettingsInfo info) => m_impressionData = info;

    public override double? GetRevenue() => m_impressionData?.revenue;

    /// <summary>
    /// Built only while the cached field is null; later calls return the same object with the JSON
    /// of that first build.
    /// </summary>
    public override CoreCompetitorImpressionData GetCompetitorImpressionData() =>
        m_competitorImpressionData ??= new CoreCompetitorImpressionData(null, null!, "{\"" + AdsProviderFakeAds.PROVIDER_NAME + "\":" + GetJsonRepresentation() + "}");

    public override string GetJsonRepresentation()
    {
        var info = m_impressionData;
        // Without a record the result is still a JSON object, so the competitor text around it
        // keeps its shape.
        if (info == null) return "{\"Error\": \"Mediator Json Empty for FakeAds\"}";
        var sb = new StringBuilder("{");
        void Str(string key, string? value) => sb.Append('"').Append(key).Append("\":\"").Append(value).Append("\",");
        Str("auctionId", info.auctionId);
        Str("adUnit", info.adUnit);
        Str("country", info.country);
        Str("ab", info.ab);
        Str("segmentName", info.segmentName);
        Str("adNetwork", info.adNetwork?.name);
        Str("instanceName", info.instanceName);
        Str("instanceId", info.instanceId);
        // A missing revenue is written as 0.0 here, while GetRevenue returns null for it.
        sb.Append("\"revenue\":").Append(Number(info.revenue ?? 0)).Append(',');
        sb.Append("\"lifetimeRevenue\":").Append(Number(info.lifetimeRevenue)).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, as JSON needs, and the custom format
    /// avoids exponents: 0 gives 0.0 and 0.00001 gives 0.00001, not 1E-05.
    /// </summary>
    static string Number(double value) => value.ToString("0.0###############", CultureInfo.InvariantCulture);
}
