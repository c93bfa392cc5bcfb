namespace Merivane.Game.Content;

/// <summary>Registers every content group the game loads by key. Shop first: later groups may place things in its set.</summary>
public static class GameContent
{
    public static void Register()
    {
        Shop.ShopContent.Register();
        Decor.DecorContent.Register();
        Tools.ToolsContent.Register();
        Bake.BakeContent.Register();
        Icing.IcingContent.Register();
        Sprinkles.SprinklesContent.Register();
        Knife.KnifeContent.Register();
        Screens.ScreensContent.Register();
        VTAds.UI.AdsContent.Register();
        EndLevel.EndLevelContent.Register();
        Store.OfferPopUps.Register();
        Cosmetics.CosmeticsContent.Register();
        Prizes.PrizesContent.Register();
        Phone.DoubleEarningsPopupTemplate.Register();
        Popups.SettingsSwitchSounds.Register();
    }
}
