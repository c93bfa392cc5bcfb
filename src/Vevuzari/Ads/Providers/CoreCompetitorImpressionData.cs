namespace VTAds.Ads;

/// <summary>Who came second in a waterfall decision and what every provider had loaded.</summary>
public class CoreCompetitorImpressionData
{
    public CoreCompetitorImpressionData(double? competitorBestBid, string competitorName, string? allCompetitorsAuctionResultJson)
    {
        CompetitorBestBid = competitorBestBid;
        CompetitorName = competitorName;
        AllCompetitorsAuctionResultJson = allCompetitorsAuctionResultJson;
    }

    public double? CompetitorBestBid { get; set; }
    public string CompetitorName { get; set; }
    public string? AllCompetitorsAuctionResultJson { get; set; }
}
