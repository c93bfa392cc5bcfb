using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;

namespace Merivane.Game.Meta.Shop;

/// <summary>
/// One display shelf: open or locked, and while open the photo of the cake it holds, with the photo's time, stars
/// and file. A shelf without a photo record is free.
/// </summary>
public class Shelf : Behaviour
{
    public const float VFX_KILL_TIME = 3.0f;
    public const float VFX_DESTROY_TIME = 1.0f;

    [SerializeField] SpriteRenderer? m_cakeRender;
    [SerializeField] List<GameObject> m_lockedObjects = new();
    [SerializeField] List<GameObject> m_unlockedObjects = new();
    [SerializeField] GameObject? m_videoButton;
    [SerializeField] Transform? m_cakePoint;
    [SerializeField] BoxCollider? m_cakeCol;
    [SerializeField] GameObject? m_unlockedVFX;
    [SerializeField] CoinVFX? m_vfx;
    [SerializeField] Transform? m_vfxSpawnPoint;

    long m_timestamp;
    bool m_hasCake;
    int m_starCount;
    string m_fileName = "";
    bool m_locked;
    bool m_videoReward;
    bool m_showVideoVisual;
    int m_shelfIndex;
    VTFirebase.VexaGameSettings? m_gameSettings;

    public SpriteRenderer? CakeRender { get => m_cakeRender; set => m_cakeRender = value; }
    public List<GameObject> LockedObjects => m_lockedObjects;
    public List<GameObject> UnlockedObjects => m_unlockedObjects;
    public GameObject? VideoButton { get => m_videoButton; set => m_videoButton = value; }
    public Transform? CakePoint { get => m_cakePoint; set => m_cakePoint = value; }
    public BoxCollider? CakeCol { get => m_cakeCol; set => m_cakeCol = value; }
    public GameObject? UnlockedVFX { get => m_unlockedVFX; set => m_unlockedVFX = value; }
    public CoinVFX? Vfx { get => m_vfx; set => m_vfx = value; }
    public Transform? VfxSpawnPoint { get => m_vfxSpawnPoint; set => m_vfxSpawnPoint = value; }

    public string FileName => m_fileName;
    public bool HasCake => m_hasCake;
    public int StarCount => m_starCount;
    public bool Locked => m_locked;

    /// <summary>The picture shown, or none.</summary>
    public Sprite? Picture => m_cakeRender != null && m_cakeRender.GameObject.ActiveSelf ? m_cakeRender.Sprite : null;

    /// <summary>
    /// Shows the shelf locked (nothing) or open. An open shelf takes the record's photo, time, stars and file; without
    /// a record it is free and shows no picture.
    /// </summary>
    public void Config(CakeScreenShotHelper.CakeScreenshotConfig? record, bool locked, bool isVideoReward, bool showVideoVisual)
    {
        m_locked = locked;
        m_videoReward = isVideoReward;
        m_showVideoVisual = showVideoVisual;
        m_videoButton?.SetActive(false);
        ShowPicture(null);
        foreach (var item in m_lockedObjects) item?.SetActive(false);
        foreach (var item in m_unlockedObjects) item?.SetActive(false);
        m_gameSettings = GameSaves.GameSettings();
        if (locked) return;
        foreach (var item in m_unlockedObjects) item?.SetActive(true);
        if (record == null)
        {
            ResetCake();
            return;
        }
        m_hasCake = true;
        m_timestamp = record.timestamp;
        m_starCount = record.numOfStars;
        m_fileName = record.fileName ?? "";
        ShowPicture(record.sprite);
    }

    void ShowPicture(Sprite? sprite)
    {
        if (m_cakeRender == null) return;
        m_cakeRender.Sprite = sprite;
        m_cakeRender.GameObject.SetActive(sprite != null);
    }

    void ResetCake()
    {
        m_hasCake = false;
        m_timestamp = 0;
        m_starCount = 0;
        m_fileName = "";
    }

    /// <summary>The video button shows only on a locked reward shelf with its visual; the game opens every shelf.</summary>
    public void ShowVideoReward(bool show) => m_videoButton?.SetActive(show && m_locked && m_videoReward && m_showVideoVisual);

    public void SpawnUnlockedVFX()
    {
        if (m_unlockedVFX == null) return;
        var effect = Instantiate(m_unlockedVFX, Transform.Position, Transform.Rotation);
        effect.SetActive(true);
        Destroy(effect, VFX_DESTROY_TIME);
    }

    /// <summary>Pays the cake's shop value once, in the game's reward currency.</summary>
    public void GiveMoney()
    {
        var settings = m_gameSettings ?? GameSaves.GameSettings();
        float multi = settings?.shelfSettings?.shelfCakeEarningMulti ?? 0f;
        int coins = OfflineEarningsManager.ToCoins(MathF.Ceiling(ShopCakeValueCalc.GetValue(m_starCount, ShopCakeValueCalc.LevelConfig.SHOP) * multi));
        var bank = GameSaves.Bank;
        bank?.AddMoney(coins, OfflineEarningsManager.BANK_CONTEXT, OfflineEarningsManager.BANK_REWARD_TYPE, bank.GetGameRewardCurrencyID());
    }

    public void SpawnVFX()
    {
        if (m_vfx == null) return;
        var effect = Instantiate(m_vfx.GameObject, Transform);
        if (m_vfxSpawnPoint != null) effect.Transform.Position = m_vfxSpawnPoint.Position;
        effect.SetActive(true);
        GameSounds.OneShot(l => l.coinSound);
        Destroy(effect, VFX_KILL_TIME);
    }

    /// <summary>Takes the cake off: its photo record goes, and the shelf is free.</summary>
    public void Clear()
    {
        if (m_fileName.Length > 0) CakeScreenShotHelper.Instance?.RemoveScreenShot(m_fileName);
        ResetCake();
        ShowPicture(null);
    }

    public Vector3 GetCakePoint() => (m_cakePoint ?? Transform).Position;

    /// <summary>The cake point's rotation as Euler angles, each in 0 to 360 degrees.</summary>
    public Vector3 GetCakeRot()
    {
        var e = (m_cakePoint ?? Transform).EulerAngles;
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    public BoxCollider? GetCakeBox() => m_cakeCol;

    public int GetIndex() => m_shelfIndex;

    public void SetIndex(int index) => m_shelfIndex = index;

    public long GetTimeStamp() => m_timestamp;
}
