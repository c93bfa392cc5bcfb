using Merivane.Engine;
using VTGameplay;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>Registers the cosmetic unlock pop-up and builds the scene's collection of cake toppers.</summary>
public static class CosmeticsContent
{
    public static void Register() => Resources.Register(PopUpCosmeticUnlock.PREFAB_NAME, () => CosmeticUnlockPopUpTemplate.Build());

    /// <summary>The collection's catalogue on a scene object: every topper, the first the default, saved under <paramref name="subKey"/>.</summary>
    public static CosmeticManager BuildCatalogue(string subKey)
    {
        var manager = new GameObject(nameof(CosmeticManager)).AddComponent<CosmeticManager>();
        var items = CosmeticItems.Build();
        manager.SubKey = subKey;
        manager.Cosmetics = items;
        manager.DefaultCosmetic = items.First(i => i.clientID == CosmeticItemValues.DefaultId);
        return manager;
    }
}
