/*
 * Fills the pop-up for one offer, records that it was shown and carries the purchase through.
 * Initialise must run first: it stores the showing in BucketSpecialOffer, where
 * SpecialOfferManager reads it for its limits, then sets the texts and keeps the offer for the
 * button. OnCTAPressed looks the product up and starts the purchase, whose result returns through
 * ProductPurchased.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTCore;
using VTCore.SaveData;
using VTCore.UI;
using VTLocalisation.Localisation;
using VTServer.Requests;

namespace VTMarket;

/// <summary>
/// The pop-up of one special offer: its texts, the former price when it names an older product, the purchase
/// button with the offer's price and, when one arrived, the downloaded picture in place of the template's own.
/// Showing it records the showing; it closes only on a successful purchase or when the player closes it.
/// </summary>
public class SpecialOfferPopup : PopUpBase
{
    public const string CLOSE_TYPE_PURCHASE = "Purchase";

    /// <summary>
    /// These parts may be missing from a template; Initialise skips those that are null.
    /// </summary>
    [SerializeField] TextWrapper? m_titleText;
    [SerializeField] TextWrapper? m_subtitleText;
    [SerializeField] TextWrapper? m_bodyText;
    [SerializeField] TextWrapper? m_offerText;
    [SerializeField] TextWrapper? m_offerDescriptorText;
    [SerializeField] TextWrapper? m_cbaButtonText;
    [SerializeField] Image? m_mainImage;

    /// <summary>
    /// Null until Initialise has run, in which case the purchase button finds no product and buys
    /// nothing.
    /// </summary>
    ProductSpecialOffer? m_specialOffer;

    public TextWrapper? TitleText { get => m_titleText; set => m_titleText = value; }
    public TextWrapper? SubtitleText { get => m_subtitleText; set => m_subtitleText = value; }
    public TextWrapper? BodyText { get => m_bodyText; set => m_bodyText = value; }
    public TextWrapper? OfferText { get => m_offerText; set => m_offerText = value; }
    public TextWrapper? OfferDescriptorText { get => m_offerDescriptorText; set => m_offerDescriptorText = value; }
    public TextWrapper? CbaButtonText { get => m_cbaButtonText; set => m_cbaButtonText = value; }
    public Image? MainImage { get => m_mainImage; set => m_mainImage = value; }
    public ProductSpecialOffer? SpecialOffer => m_specialOffer;

    /// <summary>
    /// Call it once per showing, since each call adds one to the offer's repeat count and restarts
    /// its cool-downs.
    /// </summary>
    public void Initialise(ProductSpecialOffer offer, Texture2D? picture)
    {
        ArgumentNullException.ThrowIfNull(offer);
        string id = offer.objectID ?? "";
        // Read once, so that the shared last offer time and this offer's own last shown time are
        // equal.
        long now = SpecialOfferManager.Now;
        var stats = Vevuzari.Core?.GetUseStats();
        BucketSpecialOffer.LastOfferTime = now;
        BucketSpecialOffer.IncrementAndSetRepeatShownCount(id, 1);
        BucketSpecialOffer.SetRepeatCooldownLastShownTime(id, now);
        BucketSpecialOffer.SetRepeatCooldownBootsAtLastShown(id, stats?.GetNumberOfBoots() ?? 0);
        BucketSpecialOffer.SetRepeatCooldownSessionsAtLastShown(id, stats?.GetNumberOfSessions() ?? 0);
        // Saved before the texts are set, so the showing is on record however the pop-up ends.
        BucketSpecialOffer.GetBucket().SaveToDisk(true);

        CreateSchema();

        m_specialOffer = offer;
        m_titleText?.SetText(offer.title ?? "");
        m_subtitleText?.SetText(offer.subtitle ?? "");
        m_bodyText?.SetText(offer.body ?? "");

        var market = Vevuzari.VexaMarket;
        // Without a former product there is no price to compare with, so both of its texts are
        // hidden.
        if (string.IsNullOrEmpty(offer.oldProductCode))
        {
            m_offerText?.GameObject.SetActive(false);
            m_offerDescriptorText?.GameObject.SetActive(false);
        }
        else if (market?.GetProductWithCode(offer.oldProductCode) is { } old)
        {
            m_offerText?.SetText(old.localizedPrice ?? "");
            m_offerDescriptorText?.SetText(offer.previousPricingDescriptor ?? "");
        }

        // Descriptor and store price are joined by a space: "Only" and "4.99" give "Only 4.99".
        if (!string.IsNullOrEmpty(offer.productCode) && market?.GetProductWithCode(offer.productCode) is { } product)
            m_cbaButtonText?.SetText((offer.currentPricingDescriptor ?? "") + " " + product.localizedPrice);

        if (picture != null && m_mainImage != null) m_mainImage.Sprite = Sprite.Create(picture);
    }

    /// <summary>The purchase button.</summary>
    public void OnCTAPressed()
    {
        InterfaceSounds.Play(InterfaceSounds.ButtonNegative);
        GetSchema()?.SetCloseType(CLOSE_TYPE_PURCHASE);
        // Offline, no purchase is started; the player gets the information pop-up and the offer
        // stays open behind it.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo();
            return;
        }
        var market = Vevuzari.VexaMarket;
        // The length pattern rejects a null and an empty code alike, so the catalogue is asked
        // only for a real one.
        var product = m_specialOffer?.productCode is { Length: > 0 } code ? market?.GetProductWithCode(code) : null;
        if (market == null || product == null) return;
        market.BuyProduct(product, ProductPurchased);
    }

    /// <summary>Closes on a successful purchase; anything else leaves the offer open.</summary>
    public void ProductPurchased(Product? product, ProductManager.PurchaseResult result)
    {
        // The result can arrive after the pop-up is gone or while it is closing, so both are
        // tested to avoid closing it twice.
        if (result == ProductManager.PurchaseResult.SUCCESS && this && !IsClosing) Close(true);
    }
}
