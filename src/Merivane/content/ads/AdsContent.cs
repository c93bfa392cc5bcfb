namespace Merivane.Content.Ads;

/// <summary>Registers the ad interface templates and the simulated network's views.</summary>
public static class AdsContent
{
    public static void Register()
    {
    }
}
