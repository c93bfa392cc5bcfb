/*
 * Keeps the shop's furnishings in step with one saved number, the count of unlocked upgrades,
 * which is read afresh on each query and never cached. Array order is unlock order, so the count
 * is also the index of the next upgrade. The set comes from the scene or, failing that, from a
 * template loaded at initialisation; visibility is then applied from the count. Unlocking shows
 * the next furnishing with its effect, raises the count and saves it.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Utils;
using VTHaptics.Haptics;

namespace Merivane.Game.Meta;

/// <summary>One furnishing of the shop, shown once unlocked.</summary>
public class StudioUpgrade : Behaviour
{
    [SerializeField] Sprite? m_image;
    [SerializeField] string m_clientID = "";
    [SerializeField] GameObject? m_vfx;

    public Sprite? Image { get => m_image; set => m_image = value; }
    public string ClientID { get => m_clientID; set => m_clientID = value; }
    public GameObject? Vfx { get => m_vfx; set => m_vfx = value; }

    public Sprite? GetImage() => m_image;
    public string GetClientID() => m_clientID;

    /// <summary>
    /// The effect starts hidden, so a furnishing unlocked earlier appears without it; only
    /// EnableVFX turns it on.
    /// </summary>
    protected override void Awake() => m_vfx?.SetActive(false);

    public void EnableVFX() => m_vfx?.SetActive(true);
}

/// <summary>The shop's upgrades in unlock order; the saved count says how many are unlocked.</summary>
public class StudioUpgradeManager : MonoSingleton<StudioUpgradeManager>
{
    public const string CLAIM = "claim";
    public const string CLAIM_ANOTHER = "claim_another";
    /// <summary>The upgrade objects used when the scene sets none.</summary>
    public const string UPGRADES_TEMPLATE = "Prefabs/Shop/StudioUpgrades";

    [SerializeField] StudioUpgrade[] m_upgrades = Array.Empty<StudioUpgrade>();

    public StudioUpgrade[] Upgrades { get => m_upgrades; set => m_upgrades = value ?? Array.Empty<StudioUpgrade>(); }

    protected override void Init()
    {
        if (m_upgrades.Length > 0) return;
        var template = Resources.Load<GameObject>(UPGRADES_TEMPLATE);
        if (template == null) return;
        var set = Instantiate(template, Transform, false);
        // The true includes inactive children, so furnishings stored switched off in the template
        // still get their place in the order.
        m_upgrades = set.GetComponentsInChildren<StudioUpgrade>(true);
        ApplyUnlocked();
    }

    protected override void Start() => ApplyUnlocked();

    /// <summary>Shows exactly the unlocked upgrades.</summary>
    public void ApplyUnlocked()
    {
        int unlocked = UnlockedCount();
        // With a count of 2, indices 0 and 1 are shown and the rest hidden. Empty slots are
        // skipped but keep their index.
        for (int i = 0; i < m_upgrades.Length; i++)
            if (m_upgrades[i]) m_upgrades[i].GameObject.SetActive(i < unlocked);
    }

    public static int UnlockedCount() => GameSaves.Gameplay()?.GetInt(BucketGameplay.STUDIO_UPGRADE_ITEM, 0) ?? 0;

    /// <summary>
    /// True for an empty set as well, since 0 &gt;= 0.
    /// </summary>
    public bool HasAllUnlocks() => UnlockedCount() >= m_upgrades.Length;

    public Sprite? GetImageForPreviousUnlock()
    {
        // Without this return the clamp below would get a maximum of -1, under its minimum, and
        // throw.
        if (m_upgrades.Length == 0) return null;
        // A count of 3 gives index 2, the latest unlock; a count of 0 gives index 0, and one
        // beyond the set gives the last.
        int index = Math.Clamp(UnlockedCount() - 1, 0, m_upgrades.Length - 1);
        return m_upgrades[index] ? m_upgrades[index].GetImage() : null;
    }

    /// <summary>The price shown and checked for the next upgrade, on the number of upgrades unlocked.</summary>
    public int GetCoinValueForUpgrade()
    {
        var unlock = GameSaves.GameSettings()?.levelUnlockSettings;
        // Without settings both the initial value and the multiplier go in as 0.
        return GameSaves.UpgradePrice(unlock?.initialValue ?? 0f, unlock?.levelMult ?? 0f, UnlockedCount());
    }

    /// <summary>
    /// Neither compares nor takes coins; it does nothing once the whole set is unlocked. An empty
    /// slot still uses up one unlock, with no furnishing shown and a blank ID in the analytics.
    /// </summary>
    public void UnlockNextUpgrade(bool claimAnother)
    {
        int next = UnlockedCount();
        if (next >= m_upgrades.Length) return;
        var upgrade = m_upgrades[next];
        if (upgrade)
        {
            // Activation comes before the effect: Awake switches the effect off, so if it first
            // runs here it must run before EnableVFX.
            upgrade.GameObject.SetActive(true);
            upgrade.EnableVFX();
        }
        Vevuzari.Haptics?.TriggerBurst(15, 0.1f, HapticsManager.HapticType.MEDIUM, false, null);
        GameSounds.OneShot(l => l.poofSound);
        ProjectAnalyticsHandler.SendShopUpgrade(upgrade ? upgrade.GetClientID() : "", claimAnother ? CLAIM_ANOTHER : CLAIM);
        GameSaves.Gameplay()?.SetInt(BucketGameplay.STUDIO_UPGRADE_ITEM, next + 1);
        Vantoro.Save();
        // Sent last, so a handler that asks for the count or the price already gets the new one.
        if (claimAnother) GameplayEvents.SendClaimAnotherStudioUpgradeClaimed();
    }
}
