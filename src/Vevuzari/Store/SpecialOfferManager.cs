/*
 * Keeps the list of special offers and their downloaded pictures, and decides which offer a place
 * gets. Initialise supplies the product catalogue and the market front that the checks depend on;
 * SetSpecialOffers then fills the list and starts the downloads, whose callbacks store the
 * pictures that the checks look up. TryShowSpecialOfferAtLocation runs the search and passes the
 * winner to SpecialOfferPopup. The pop-up writes the showing to BucketSpecialOffer, and the next
 * search reads it back for the repeat limit and the cool-downs, so the two classes must agree on
 * ids and on the clock.
 */
using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.UI;
using VTCore.Utils;
using VTCore.Web;
using VTServer.Requests;

namespace VTMarket;

/// <summary>
/// Chooses the special offer that may be shown at a place now (connection, ownership, place, picture, repeats,
/// cool-downs, then triggers, in catalogue order) and shows it in the front's special-offer pop-up. Pictures come
/// from the content server; while no content server is set none is requested.
/// </summary>
public class SpecialOfferManager
{
    /// <summary>
    /// The backend's condition_type is compared with these strings exactly, case included, so
    /// changing one turns its trigger into an unknown condition.
    /// </summary>
    public const string TRIGGER_TYPE_BOOT_COUNT = "boot_count";
    public const string TRIGGER_TYPE_SESSION_COUNT = "session_count";
    public const string TRIGGER_TYPE_TIME_SINCE_INSTALL = "time_since_install";
    public const string TRIGGER_TYPE_TIME_SINCE_LAST_OFFER = "time_since_last_offer";
    public const string TRIGGER_TYPE_TIME_SINCE_SESSION_START = "time_since_session_start";
    public const string TRIGGER_INTERSTITIALS_WATCHED = "interstitials_watched";

    /// <summary>
    /// Shared by the picture requests of this class, which pass it as their cancel key.
    /// </summary>
    public const string IMAGE_CANCEL_KEY = "SpecialOfferManager";

    const int Channel = (int)SharedSystems.Systems.SPECIAL_OFFER;

    static Func<long> s_clock = TimeUtils.GetEpochTimeMills;

    /// <summary>
    /// Registers an action that puts the device clock back, so that a clock set by a test does not
    /// outlive a static reset.
    /// </summary>
    static SpecialOfferManager() => StaticReset.Register(() => s_clock = TimeUtils.GetEpochTimeMills);

    /// <summary>The device clock in epoch milliseconds that offers are timed by; tests set their own.</summary>
    public static Func<long> Clock
    {
        get => s_clock;
        // Assigning null restores the device clock, so Now can call the delegate without a check.
        set => s_clock = value ?? TimeUtils.GetEpochTimeMills;
    }

    /// <summary>
    /// SpecialOfferPopup stamps showings with this same value, which keeps the stored times
    /// comparable with the differences taken here.
    /// </summary>
    internal static long Now => s_clock();

    List<ProductSpecialOffer> m_specialOffers = new();
    /// <summary>
    /// Keyed by the offer's object id, with a missing id read as empty. SetSpecialOffers does not
    /// clear it, so a picture already stored stays usable until a new download for that id replaces
    /// it.
    /// </summary>
    readonly Dictionary<string, Texture2D> m_specialOfferTextures = new(StringComparer.Ordinal);
    ProductManager? m_productManager;
    VexaMarketManager? m_delegate;

    public IReadOnlyList<ProductSpecialOffer> SpecialOffers => m_specialOffers;

    /// <summary>
    /// Until a product manager is set, GetProduct finds nothing and no offer is valid; without a
    /// front, nothing can be shown and nothing counts as owned.
    /// </summary>
    public void Initialise(ProductManager? productManager, VexaMarketManager? del)
    {
        m_productManager = productManager;
        m_delegate = del;
    }

    /// <summary>Replaces the offers (catalogue order) and starts their picture downloads.</summary>
    public void SetSpecialOffers(List<ProductSpecialOffer>? specialOffers)
    {
        // Builds a new list without null entries, so later changes to the caller's list have no
        // effect here and the loops need no null check; a null argument empties the offers.
        m_specialOffers = specialOffers?.Where(o => o != null).ToList() ?? new();
        LoadImages();
    }

    static void Log(string line) => Debugger.Log(line, Channel, Debugger.Colour.WHITE);

    void LoadImages()
    {
        Log("LoadImages()");
        string baseAddress = NetworkEndpointSettings.Current.ContentServerUrl;
        foreach (var offer in m_specialOffers)
        {
            // Declared inside the loop so that each download's callbacks capture the id of their
            // own offer.
            string id = offer.objectID ?? "";
            if (string.IsNullOrEmpty(offer.imageURL))
            {
                Log("LoadImages() Empty image url for special offer: " + id);
                continue;
            }
            string imageUrl = NetworkEndpointSettings.Join(baseAddress, offer.imageURL);
            // An empty address means there is nothing to fetch. Such an offer keeps its image url
            // without a picture, so IsValid rejects it unless a picture was stored earlier.
            if (imageUrl.Length == 0)
            {
                Log("LoadImages() no content server for: " + id);
                continue;
            }
            Log("LoadImage() imageUrl: " + imageUrl);
            // The offer becomes eligible only once the success callback has stored its texture; a
            // failure is just logged, and no retry is started here.
            WebImage.Request(imageUrl, image => AddImageForID(id, image.texture),
                reason => Log("LoadImages() failed for: " + id + ", reason: " + reason), null, IMAGE_CANCEL_KEY);
        }
    }

    void AddImageForID(string id, Texture2D? texture)
    {
        if (texture == null) return;
        Log("AddImageForID() id: " + id);
        m_specialOfferTextures[id] = texture;
    }

    /// <summary>The downloaded picture of an offer, or null.</summary>
    public Texture2D? GetImage(ProductSpecialOffer offer) =>
        !string.IsNullOrEmpty(offer.imageURL) && m_specialOfferTextures.TryGetValue(offer.objectID ?? "", out var t) && t ? t : null;

    static bool HasInternetAccess() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Shows the first valid offer for the place in the front's pop-up; false at the first failing condition.</summary>
    public bool TryShowSpecialOfferAtLocation(string location, bool allowOverOtherPopup)
    {
        // The cheap conditions come first and the offer search last, because the search walks the
        // list and logs every step.
        if (m_delegate == null || !m_delegate) return false;
        if (!m_delegate.ShowIAPS()) return false;
        if (PopUpBase.IsTherePopupActive() && !allowOverOtherPopup) return false;
        var template = m_delegate.GetSpecialOfferTemplate();
        if (template == null || !template) return false;
        var offer = FindValidSpecialOfferAtLocation(location);
        if (offer == null) return false;
        var picture = GetImage(offer);
        var popup = PopUpBase.ShowPopup<SpecialOfferPopup>(template, PopupClosed, false);
        // Returning before Initialise means that a pop-up that could not be created is not counted
        // as a showing and starts no cool-down.
        if (popup == null) return false;
        popup.Initialise(offer, picture);
        return true;
    }

    /// <summary>Whether no pop-up is open and an offer would be found for the place.</summary>
    public bool CanShowSpecialOfferAtLocation(string location) =>
        !PopUpBase.IsTherePopupActive() && FindValidSpecialOfferAtLocation(location) != null;

    /// <summary>
    /// Passed to ShowPopup as the closing callback. It has nothing to do, since the showing was
    /// already recorded when the pop-up opened.
    /// </summary>
    public void PopupClosed() { }

    /// <summary>The first offer that passes every check at the place, or null.</summary>
    public ProductSpecialOffer? FindValidSpecialOfferAtLocation(string location)
    {
        Log("FindValidSpecialOfferAtLocation() location: " + location);
        bool online = HasInternetAccess();
        Log("hasInternetAccess: " + Bool(online));
        if (!online) return null;
        // The first match wins, so the order of the list is the priority among offers valid at the
        // same place.
        foreach (var offer in m_specialOffers)
        {
            Log("starting to check specialOffer: " + offer.objectID);
            if (IsValid(offer, location))
            {
                Log("found specialOffer");
                return offer;
            }
        }
        return null;
    }

    static string Bool(bool value) => value ? "True" : "False";

    /// <summary>
    /// Each check returns false at the first failure, and the log line before it tells which one
    /// ended the offer. It only reads the stored showings, so asking does not use up a repeat.
    /// </summary>
    bool IsValid(ProductSpecialOffer offer, string location)
    {
        string id = offer.objectID ?? "";

        // An offer that sells nothing the catalogue has would show a button that buys nothing.
        if (string.IsNullOrEmpty(offer.productCode) || GetProduct(offer.productCode) == null)
        {
            Log("no product for specialOffer: " + id + ", productCode: " + offer.productCode);
            return false;
        }

        // Ownership: the former product first; the offered one only when the former is not owned.
        bool owned = false, consumable = false;
        // An owned former product settles the matter and the offered one is not looked at. If it
        // is not owned, or the catalogue lacks it, the offered product decides.
        if (!string.IsNullOrEmpty(offer.oldProductCode) && GetProduct(offer.oldProductCode) is { } old)
            (owned, consumable) = Ownership(old);
        if (!owned && !string.IsNullOrEmpty(offer.productCode) && GetProduct(offer.productCode) is { } product)
            (owned, consumable) = Ownership(product);
        // A consumable can be bought again, so owning it does not block the offer.
        if (owned && !consumable) return false;

        // An offer without locations fits every place; otherwise the name must match exactly, case
        // included.
        bool hasLocation = offer.locations == null || offer.locations.Length == 0
                           || offer.locations.Any(l => string.Equals(l, location, StringComparison.Ordinal));
        Log("hasLocation: " + Bool(hasLocation));
        if (!hasLocation) return false;

        // An offer that names a picture waits until it is downloaded. One without an image url
        // passes and keeps the template's own picture.
        if (!string.IsNullOrEmpty(offer.imageURL) && GetImage(offer) == null)
        {
            Log("do not have image: " + offer.imageURL);
            return false;
        }

        int shown = BucketSpecialOffer.GetRepeatShownCount(id);
        Log("repeatCount: " + offer.repeatCount + ", REPEAT_SHOWN_COUNT: " + shown);
        if (offer.repeatCount != -1 && offer.repeatCount < shown) return false;

        // An offer not yet shown has no last showing to measure from. Otherwise all three
        // cool-downs must have passed.
        if (shown != 0)
        {
            long timeDiff = Now - BucketSpecialOffer.GetRepeatCooldownLastShownTime(id);
            Log("repeat cooldownTimer: " + offer.cooldownTimer + ", REPEAT_COOLDOWN_LAST_SHOWN_TIME diff: " + timeDiff);
            // The bound is inclusive: with a timer of 60000 and a last showing at 1000000, the
            // offer is refused at 1059999 and allowed at 1060000. A clock set back before the last
            // showing gives a negative difference, which fails even a timer of 0.
            if (timeDiff < offer.cooldownTimer) return false;
            int bootDiff = Boots - BucketSpecialOffer.GetRepeatCooldownBootsAtLastShown(id);
            Log("repeat cooldownBoots: " + offer.cooldownBoots + ", REPEAT_COOLDOWN_BOOTS_AT_LAST_SHOWN diff: " + bootDiff);
            // With 5 boots stored and a cool-down of 2, boot 6 is refused and boot 7 passes;
            // sessions work the same way.
            if (bootDiff < offer.cooldownBoots) return false;
            int sessionDiff = Sessions - BucketSpecialOffer.GetRepeatCooldownSessionsAtLastShown(id);
            Log("repeat cooldownSessions: " + offer.cooldownSessions + ", REPEAT_COOLDOWN_SESSIONS_AT_LAST_SHOWN diff: " + sessionDiff);
            if (sessionDiff < offer.cooldownSessions) return false;
        }
        Log("FindValidSpecialOfferAtLocation() - repeat checks pass for: " + id);

        var triggers = offer.triggers;
        // At least one trigger is required; an offer without any is never chosen.
        if (triggers == null || triggers.Length == 0) return false;
        for (int i = 0; i < triggers.Length; i++)
        {
            var trigger = triggers[i];
            // The threshold is passed only for the log line. A null trigger has a null condition
            // type and so measures as unknown.
            long? measured = Measure(trigger?.conditionType, trigger?.value ?? 0);
            if (measured == null)
            {
                // An unknown condition ends the offer only in first place; later it is ignored.
                if (i == 0) return false;
                // For example, boot_count 3 followed by an unknown condition passes from the third
                // boot on, while the same two in reverse order fail.
                continue;
            }
            // Reaching the threshold exactly is enough. The trigger cannot be null here, because a
            // null one gave no measurement above.
            if (measured.Value < trigger!.value) return false;
        }
        return true;
    }

    (bool owned, bool consumable) Ownership(Product product)
    {
        // Without a live front the product counts as not owned.
        bool owned = m_delegate != null && m_delegate && m_delegate.HasPurchasedProduct(product);
        Log("purchasedProduct: " + Bool(owned) + " productCode: " + product.code + ". Is Consumable: " + Bool(product.consumable));
        return (owned, product.consumable);
    }

    Product? GetProduct(string code) => m_productManager?.GetProductWithCode(code);

    /// <summary>
    /// Reads 0 while the core or its statistics are missing, the same fallback the pop-up uses when
    /// it stores the count.
    /// </summary>
    static int Boots => Vevuzari.Core?.GetUseStats()?.GetNumberOfBoots() ?? 0;

    static int Sessions => Vevuzari.Core?.GetUseStats()?.GetNumberOfSessions() ?? 0;

    // The measured value of a known condition, with its log line; null for an empty or unknown one.
    static long? Measure(string? conditionType, long value)
    {
        var stats = Vevuzari.Core?.GetUseStats();
        (string prefix, string middle, long measured) line;
        switch (conditionType)
        {
            case TRIGGER_TYPE_BOOT_COUNT:
                line = ("trigger TRIGGER_TYPE_BOOT_COUNT value: ", ", BOOT_COUNT: ", Boots);
                break;
            case TRIGGER_TYPE_SESSION_COUNT:
                line = ("trigger TRIGGER_TYPE_SESSION_COUNT value: ", ", SESSION_COUNT: ", Sessions);
                break;
            case TRIGGER_TYPE_TIME_SINCE_INSTALL:
                line = ("trigger TRIGGER_TYPE_TIME_SINCE_INSTALL value: ", ", INSTALL_TIME diff: ", Now - (stats?.GetInstallTime() ?? 0));
                break;
            case TRIGGER_TYPE_TIME_SINCE_LAST_OFFER:
                // The last offer time is shared by all offers, so this measures the time since any
                // of them was shown, unlike the cool-down timer, which is kept per offer.
                line = ("trigger TRIGGER_TYPE_TIME_SINCE_LAST_OFFER value: ", ", LAST_OFFER_TIME diff: ", Now - BucketSpecialOffer.LastOfferTime);
                break;
            case TRIGGER_TYPE_TIME_SINCE_SESSION_START:
                line = ("trigger TRIGGER_TYPE_TIME_SINCE_SESSION_START value: ", ", SESSION_START_TIME diff: ", Now - (stats?.GetSessionStartTime() ?? 0));
                break;
            case TRIGGER_INTERSTITIALS_WATCHED:
                line = ("trigger TRIGGER_INTERSTITIALS_WATCHED value: ", ", INTERSTITIALS_WATCHED: ", stats?.GetInterstitialsWatched() ?? 0);
                break;
            default:
                Log("unknown trigger conditionType: " + conditionType);
                return null;
        }
        Log(line.prefix + value + line.middle + line.measured);
        return line.measured;
    }
}
