namespace VTMarket;

/// <summary>The special offers of the in-house front. The offers themselves are not part of this build yet; the product manager keeps a reference.</summary>
public class SpecialOfferManager
{
}
