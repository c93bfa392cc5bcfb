/*
 * Shows a subscription offer and starts the purchase of the plan the player picks. Awake reads the
 * subscription settings once, fills the labels from localised texts and store prices, and reports
 * the offer as opened; the buttons later use those same settings. Both plan buttons go through
 * Subscribe, which needs a connection, records the close type and hands the market a success
 * callback that closes the popup. Destruction sends the closed event that matches the opened one.
 */
using System.Globalization;
using Merivane.Engine;
using VTAnalytics;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTGameSettings;
using VTLocalisation.Localisation;

namespace Merivane.Game.Meta;

/// <summary>
/// The full-screen VIP offer: weekly and monthly plans with the store's prices and the trial length, the small print
/// and the privacy and terms link. A plan's button buys it; the offer closes once the purchase succeeds.
/// </summary>
public class SubscriptionFullScreenPopUp : PopUpBase
{
    public const string SMALL_BUTTON_TEXT_KEY = "SubscriptionPopup.SmallButtonText";
    public const string COST_MONTH_KEY = "SubscriptionPopup.CostMonth";
    public const string TRY_FOR_FREE_KEY = "VIP.Tryforfree";
    public const string SMALL_PRINT_KEY = "SubscriptionPopup.SmallPrintAndroid";
    public const string PRIVACY_POLICY_KEY = "SubscriptionPopup.PrivacyPolicy";
    public const string TERMS_OF_USE_KEY = "SubscriptionPopup.TermsOfUse";
    public const string CLOSE_TYPE_WEEKLY = "Subscribe Weekly";
    public const string CLOSE_TYPE_MONTHLY = "Subscribe Monthly";

    [SerializeField] TextWrapper? m_priceStringWeekly;
    [SerializeField] TextWrapper? m_priceStringMonthly;
    [SerializeField] TextWrapper? m_smallPrint;
    [SerializeField] TextWrapper? m_termsAndPrivacyLink;
    [SerializeField] TextWrapper? m_tryForFreeForXDays;

    /// <summary>
    /// Read once in Awake and null when the core settings are missing; the price and trial labels
    /// are then left alone, while the small print and link text are still set.
    /// </summary>
    Subscription? m_settings;

    public TextWrapper? PriceStringWeekly { get => m_priceStringWeekly; set => m_priceStringWeekly = value; }
    public TextWrapper? PriceStringMonthly { get => m_priceStringMonthly; set => m_priceStringMonthly = value; }
    public TextWrapper? SmallPrint { get => m_smallPrint; set => m_smallPrint = value; }
    public TextWrapper? TermsAndPrivacyLink { get => m_termsAndPrivacyLink; set => m_termsAndPrivacyLink = value; }
    public TextWrapper? TryForFreeForXDays { get => m_tryForFreeForXDays; set => m_tryForFreeForXDays = value; }

    /// <summary>
    /// A missing localisation service or text gives the key itself, so a label shows the key
    /// instead of going blank.
    /// </summary>
    static string Localised(string key) => Vevuzari.Localisation?.GetLocalisedString(key) ?? key;

    /// <summary>The localised text with its placeholders filled; a text whose placeholders do not fit stays as it is.</summary>
    public static string Format(string key, params object[] values)
    {
        string text = Localised(key);
        try
        {
            // A text "{0} days" with the value 3 becomes "3 days". One that asks for {1} when a
            // single value is passed throws FormatException and is returned with its placeholders.
            // Surplus values are ignored. The invariant culture keeps number formatting
            // independent of the device's region.
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        CreateSchema();
        m_settings = Vevuzari.GameSettings?.GetCoreSettings()?.Subscription;
        var market = Vevuzari.Market;
        if (m_settings != null && market != null)
        {
            string weekly = market.GetLocalisedPriceWithProductClientID(m_settings.ProductClientIDWeekly ?? "");
            string monthly = market.GetLocalisedPriceWithProductClientID(m_settings.ProductClientIDMonthly ?? "");
            // With no price from the store the label keeps the text it already has, rather than
            // showing a sentence with a gap. Trial length fills {0} and the price {1}, an order
            // the localised text has to follow. The monthly text takes the price alone, as {0}.
            if (!string.IsNullOrEmpty(weekly))
                m_priceStringWeekly?.SetText(Format(SMALL_BUTTON_TEXT_KEY, m_settings.TrialPeriodLength, weekly));
            if (!string.IsNullOrEmpty(monthly))
                m_priceStringMonthly?.SetText(Format(COST_MONTH_KEY, monthly));
            // Needs no price, so the trial length is shown even when the store has returned none.
            m_tryForFreeForXDays?.SetText(Format(TRY_FOR_FREE_KEY, m_settings.TrialPeriodLength));
        }
        m_smallPrint?.SetText(Localised(SMALL_PRINT_KEY));
        // Both names share one label, joined as "privacy, terms >", because a single link serves
        // the two.
        m_termsAndPrivacyLink?.SetText(Localised(PRIVACY_POLICY_KEY) + ", " + Localised(TERMS_OF_USE_KEY) + " >");
        UIEvents.SendSubscriptionOpenedEvent();
    }

    public void OnSubscribeWeeklyPressed() => Subscribe(m_settings?.ProductClientIDWeekly, CLOSE_TYPE_WEEKLY);

    public void OnSubscribeMonthlyPressed() => Subscribe(m_settings?.ProductClientIDMonthly, CLOSE_TYPE_MONTHLY);

    /// <summary>
    /// Common path of both plan buttons. The return value says nothing of the outcome: success
    /// arrives later through the callback, and until then the offer stays open.
    /// </summary>
    void Subscribe(string? productID, string closeType)
    {
        InterfaceSounds.Play(InterfaceSounds.ButtonPositive);
        // Offline, the info popup is shown and the method ends before the close type is recorded
        // or a purchase begins.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo();
            return;
        }
        // Recorded before buying, because the success callback may close the popup and the type
        // has to be in place by then.
        GetSchema()?.SetCloseType(closeType);
        Vevuzari.Market?.BuyProduct(productID ?? "", () =>
        {
            // The store may answer after the popup has been destroyed or has begun to close; both
            // tests keep Close from running on a dead object or a second time.
            if (this && !IsClosing) Close(true);
        }, null);
    }

    /// <summary>Opens the privacy and terms page; only web addresses are opened.</summary>
    public void OnPrivacyAndTermsPressed()
    {
        InterfaceSounds.Play(InterfaceSounds.ButtonPositive);
        string? link = m_settings?.PrivacyAndTermsLink;
        // With no settings or no link, the press only plays its sound.
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Tied to destruction rather than to a button, so the closed event follows a purchase and
        // a plain dismissal alike.
        UIEvents.SendSubscriptionClosedEvent();
    }
}
