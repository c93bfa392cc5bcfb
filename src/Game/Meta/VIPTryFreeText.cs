using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;

namespace Merivane.Game.Meta;

/// <summary>A free-trial label: the trial's length once the store knows the weekly plan, else left as it is.</summary>
public class VIPTryFreeText : Behaviour
{
    [SerializeField] Text? m_priceStringWeekly;

    public Text? PriceStringWeekly { get => m_priceStringWeekly; set => m_priceStringWeekly = value; }

    protected override void Start()
    {
        var settings = Vevuzari.GameSettings?.GetCoreSettings()?.Subscription;
        if (settings == null || m_priceStringWeekly == null) return;
        if (Vevuzari.VexaMarket?.GetProductWithClientID(settings.ProductClientIDWeekly ?? "") == null) return;
        m_priceStringWeekly.Value = SubscriptionFullScreenPopUp.Format(SubscriptionFullScreenPopUp.TRY_FOR_FREE_KEY, settings.TrialPeriodLength);
    }
}
