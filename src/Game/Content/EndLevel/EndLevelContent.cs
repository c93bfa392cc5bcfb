using Merivane.Engine;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta.Customers;
using Merivane.Game.UI;

namespace Merivane.Game.Content.EndLevel;

/// <summary>
/// Registers the end of a level: the level-complete screen, the last-chance offer and the unlock pop-up, and hands
/// the shop's customer manager its figures and the holder it places at the customer's spot.
/// </summary>
public static class EndLevelContent
{
    /// <summary>The reaction states, by stars - 1, that the customer's holder plays on the figures.</summary>
    public static IReadOnlyList<string> ReactAnimations => CustomerAnimatorValues.ReactAnimations;

    public static void Register()
    {
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.LEVEL_COMPLETE), () => LevelCompleteScreenTemplate.Build());
        Resources.Register(PopUpQTELastChance.PREFAB_NAME, () => LastChancePopUpTemplate.Build());
        Resources.Register(UnlockPopup.PATH, () => UnlockPopUpTemplate.Build());
        CustomerManager.SetUp = CustomerFigures.Fill;
        CustomerManager.BuildHolder = CustomerHolderTemplate.PlaceAtSpot;
        GameScreen.ConfigureShopLevelComplete = (screen, stars) => (screen as LevelCompleteScreen)?.Config(MoveCakeToShelf, stars);
        // Every loaded level gets its customer; the manager asks once per level, however often it is told.
        GameplayEvents.LevelInstanceLoaded -= SpawnCustomer;
        GameplayEvents.LevelInstanceLoaded += SpawnCustomer;
    }

    static void SpawnCustomer()
    {
        try { CustomerManager.Instance?.InitialiseCustomerLevel(); }
        catch (Exception e) { Log.Exception(e, "customers, level loaded"); }
    }

    /// <summary>After a free-bake level is paid: the shop carries the cake to a shelf, photographs it and moves on.</summary>
    static void MoveCakeToShelf()
    {
        var game = GameManager.Exist ? GameManager.Instance : null;
        var shop = game?.ShopRoot;
        if (shop != null && shop.IsAlive)
        {
            shop.MoveCakeToShelf();
            return;
        }
        Log.Error("EndLevelContent - the free-bake cake has no shop to go to; the next level loads");
        game?.LoadNextLevel();
    }
}
