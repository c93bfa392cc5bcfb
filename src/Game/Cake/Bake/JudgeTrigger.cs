using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Level;
using VTGameCore.Events;

namespace Merivane.Game.Cake.Bake;

/// <summary>
/// An invisible judge volume on the tray: a good one where the dough should go, a bad one where it should not.
/// It counts once, for the first dough that reaches it, and then switches itself off until the game restarts.
/// Only dough counts (colliders on the "Dough" layer, or an icing disc reporting its overlap): the nozzle,
/// knives, sprinkles and the turntable pass through without scoring.
/// </summary>
public class JudgeTrigger : Behaviour
{
    public const float CAPSULE_HEIGHT = 15f;

    [SerializeField] public bool m_isGood;

    bool m_registered;
    JudgingSystemManager? m_judge;
    bool m_scored;
    bool m_subscribed;
    Action? m_restartHandler;

    public bool IsGood => m_isGood;

    /// <summary>The judge this volume reports to; the current level's unless set.</summary>
    [NonSerialized] public Func<JudgingSystemManager?> JudgeSource = () => StageQueries.Judging;

    protected override void Awake()
    {
        m_restartHandler = TryEnable;
        GameCoreEvents.GameRestarted += m_restartHandler;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameCoreEvents.GameRestarted -= m_restartHandler;
        m_subscribed = false;
        // A volume destroyed unscored (its tray was picked again) must not keep the judge waiting for it.
        // The judge it registered with: by now the next level's judge may be current.
        if (m_registered && !m_scored && m_judge != null && m_judge) m_judge.UnregisterCollider(m_isGood);
        m_registered = false;
    }

    protected override void OnEnable() => TryEnable();

    /// <summary>Active on customer levels only; laid on the tray floor in the height-field mode.</summary>
    public void TryEnable()
    {
        if (!this) return;
        if (StageQueries.IsShopLevel())
        {
            GameObject.SetActive(false);
            return;
        }
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (StageQueries.IsTerrainGameMode)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, 0f, p.Z);
        }
        else if (StageQueries.IsCurvyIcingMode && GetComponent<SphereCollider>() is { } sphere)
        {
            var capsule = GameObject.AddComponent<CapsuleCollider>();
            capsule.Radius = sphere.Radius;
            capsule.Center = sphere.Center;
            capsule.IsTrigger = sphere.IsTrigger;
            capsule.Height = CAPSULE_HEIGHT;
            Destroy(sphere);
        }
    }

    protected override void Start() => Register();

    /// <summary>Registers with the judge once and grows by the remote scale of its kind.</summary>
    public void Register()
    {
        if (m_registered) return;
        var judge = JudgeSource();
        if (judge == null) return;
        m_registered = true;
        m_judge = judge;
        judge.RegisterCollider(m_isGood);
        var levelSettings = Vantoro.GetGameSettings()?.levelSettings;
        float grow = m_isGood ? levelSettings?.goodJudgeColliderScale ?? 0f : levelSettings?.badJudgeColliderScale ?? 0f;
        if (grow != 0f && float.IsFinite(grow)) Transform.LocalScale += new Vector3(grow);
    }

    /// <summary>Whether a contact with this collider is dough the judge scores: piped dough, not the dough surface's own mesh.</summary>
    public static bool IsDough(Collider? other) =>
        other != null && other && other.GameObject.Layer == GameLayers.Dough
        && other.GetComponentInParent<Merivane.Game.Cake.TerrainDough>() == null;

    void OnTriggerEnter(Collider other)
    {
        if (IsDough(other)) Hit();
    }

    /// <summary>Scores this volume for dough that reached it (a dough contact, or an icing disc's overlap).</summary>
    public bool Hit()
    {
        if (!this || !GameObject.ActiveInHierarchy) return false;
        var judge = JudgeSource();
        if (judge == null || !judge.CountCollision(m_isGood)) return false;
        m_scored = true;
        GameObject.SetActive(false);
        return true;
    }
}
