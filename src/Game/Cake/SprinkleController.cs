using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Game.Cake.Sprinkles;
using Merivane.Game.Level;
using Random = Merivane.Engine.Random;

namespace Merivane.Game.Cake;

/// <summary>
/// The level's sprinkle shaker: while sprinkling is on it spawns pieces around the nozzle at a steady rate, only
/// where dough lies below, and keeps the list of pieces spawned since the step started counting.
/// </summary>
public class SprinkleController : Behaviour
{
    public const int MAX_SPAWN_ATTEMPTS = 5;

    /// <summary>Added to every spawn point.</summary>
    public Vector3 m_offset;

    public Sprinkle[] m_sprinklePrefabs = Array.Empty<Sprinkle>();
    public GameObject? m_shaker;
    public float m_sprinkleRate = 20f;
    public float m_sprinkleBoostRate = 50f;
    public Vector2 m_sprinkleScaleMulti = Vector2.One;
    public float m_sprinkleRadiusMulti = 2.5f;

    [NonSerialized] float m_timer;
    [NonSerialized] bool m_sprinkling;
    [NonSerialized] bool m_boost;
    [NonSerialized] readonly List<Sprinkle> m_spawned = new();
    [NonSerialized] SprinkleInstancedRenderer? m_drawer;

    /// <summary>The nozzle whose position and radius spawning follows; the level's unless set.</summary>
    public MoveNozzle? Nozzle { get; set; }

    /// <summary>The shaker's position and radius when no nozzle is at hand (tools, tests).</summary>
    public Func<(Vector3 position, float radius)>? NozzleSource { get; set; }

    /// <summary>The level whose game mode and dough surface the dough test asks; the current one unless set.</summary>
    public LevelInstance? Level { get; set; }

    /// <summary>The decoration new pieces belong to; the current step's picker selection unless set.</summary>
    public Func<DecorationConfig?>? SelectedDecorationSource { get; set; }

    public bool IsSprinkling => m_sprinkling;
    public bool IsBoosting => m_boost;
    public float Timer => m_timer;
    public float SprinkleRate => m_sprinkleRate;
    public float SprinkleBoostRate => m_sprinkleBoostRate;
    public Vector2 SprinkleScale => m_sprinkleScaleMulti;
    public float SprinkleRadiusMulti => m_sprinkleRadiusMulti;

    /// <summary>The pieces spawned since the last <see cref="ResetProgress"/>, in spawn order.</summary>
    public IReadOnlyList<Sprinkle> Spawned => m_spawned;

    /// <summary>Draws every piece this controller spawned in a few instanced draws.</summary>
    public SprinkleInstancedRenderer Drawer
    {
        get
        {
            if (m_drawer == null || !m_drawer.IsAlive)
                m_drawer = GetComponent<SprinkleInstancedRenderer>() ?? GameObject.AddComponent<SprinkleInstancedRenderer>();
            return m_drawer;
        }
    }

    public void SetSprinklePrefabs(SprinkleConfig? config)
    {
        if (config == null) return;
        m_sprinklePrefabs = config.sprinkles ?? Array.Empty<Sprinkle>();
        m_shaker = config.shaker;
    }

    public void SetToppingPrefabs(ToppingConfig? config)
    {
        if (config == null) return;
        m_sprinklePrefabs = config.sprinkles ?? Array.Empty<Sprinkle>();
        m_shaker = config.shaker;
    }

    public void ConfigSprinkleSettings(float sprinkleRate, float sprinkleBoostRate, Vector2 sprinkleScale, float sprinkleSpawnRadius)
    {
        m_sprinkleRate = sprinkleRate;
        m_sprinkleBoostRate = sprinkleBoostRate;
        m_sprinkleScaleMulti = sprinkleScale;
        m_sprinkleRadiusMulti = sprinkleSpawnRadius;
    }

    public void DoSprinkling(bool sprinkle)
    {
        if (sprinkle == m_sprinkling) return;
        m_sprinkling = sprinkle;
        if (sprinkle)
        {
            GameplayEvents.SendSprinkleStarted();
        }
        else
        {
            // The nozzle's lock-in sound is cut only here: stopping it every frame would clip it while the player aims.
            Vantoro.StopSFX(MoveNozzle.LOCK_IN_CHANNEL);
            GameplayEvents.SendSprinkleStopped();
        }
    }

    public void SetSprinkleBoost(bool boost) => m_boost = boost;

    public GameObject? GetShakerPrefab() => m_shaker;

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of spawning: the pieces owed at the current rate, the fraction carried to the next frame.</summary>
    public void Tick(float deltaTime)
    {
        if (!m_sprinkling) return;
        var nozzlePos = NozzlePosition();
        m_timer += (m_boost ? m_sprinkleBoostRate : m_sprinkleRate) * deltaTime;
        while (m_timer >= 1f)
        {
            SpawnSprinkle(nozzlePos);
            m_timer -= 1f;
        }
    }

    MoveNozzle? CurrentNozzle()
    {
        if (Nozzle != null && Nozzle.IsAlive) return Nozzle;
        var nozzle = CurrentLevel()?.Nozzle;
        return nozzle != null && nozzle.IsAlive ? nozzle : null;
    }

    LevelInstance? CurrentLevel()
    {
        if (Level != null && Level.IsAlive) return Level;
        return LevelManager.Exist ? LevelManager.Instance?.LevelInstance : null;
    }

    Vector3 NozzlePosition()
    {
        if (CurrentNozzle() is { } nozzle) return nozzle.Position();
        return NozzleSource?.Invoke().position ?? Transform.Position;
    }

    float NozzleRadius()
    {
        if (CurrentNozzle() is { } nozzle) return nozzle.NozzleRadius();
        return NozzleSource?.Invoke().radius ?? DEFAULT_NOZZLE_RADIUS;
    }

    const float DEFAULT_NOZZLE_RADIUS = 4f;

    /// <summary>One piece around <paramref name="nozzlePos"/> over dough, or null after five misses.</summary>
    public Sprinkle? SpawnSprinkle(Vector3 nozzlePos)
    {
        if (m_sprinklePrefabs.Length == 0) return null;
        float r = NozzleRadius() * m_sprinkleRadiusMulti;
        var template = m_sprinklePrefabs[Random.Range(0, m_sprinklePrefabs.Length)];
        if (template == null || !template.IsAlive) return null;
        for (int attempt = 0; attempt < MAX_SPAWN_ATTEMPTS; attempt++)
        {
            var u = Random.InsideUnitSphere;
            var candidate = new Vector3(nozzlePos.X + r * u.X + m_offset.X, nozzlePos.Y + 1f + m_offset.Y, nozzlePos.Z + r * u.Z + m_offset.Z);
            if (!RaycastDough(candidate)) continue;
            var piece = Instantiate(template, candidate, template.GetRandomRotation(candidate), Transform);
            float scale = Random.Range(m_sprinkleScaleMulti.X, m_sprinkleScaleMulti.Y);
            piece.Transform.LocalScale *= scale;
            piece.Init(SelectedDecoration());
            var drawer = Drawer;
            piece.Bind(this, drawer);
            drawer.Add(piece);
            m_spawned.Add(piece);
            GameplayEvents.SendSprinkleCreated(piece);
            return piece;
        }
        return null;
    }

    DecorationConfig? SelectedDecoration()
    {
        if (SelectedDecorationSource != null) return SelectedDecorationSource();
        var step = LevelManager.Exist ? LevelManager.Instance?.CurrentLevel?.CurrentStep() : null;
        return (step as IPickerStep)?.DecorationManager?.SelectedDecoration;
    }

    /// <summary>Whether a candidate lies over dough (and, in the terrain modes, inside the cake's template).</summary>
    public bool RaycastDough(Vector3 candidate)
    {
        if (!Physics.Raycast(candidate, -Vector3.UnitY, out var hit, float.PositiveInfinity, 1 << GameLayers.Dough)) return false;
        var level = CurrentLevel();
        var mode = level?.GameModeManager;
        if (level == null || mode == null || !(mode.IsTerrainGameMode() || mode.IsTerrainDoughCurvyIcing())) return true;
        var dough = level.TerrainDough;
        return dough == null || !dough.IsAlive || dough.IsInsideTemplate(hit.Point);
    }

    public void ResetProgress() => m_spawned.Clear();

    /// <summary>Removes the pieces of an undone burst and destroys them.</summary>
    public void SprinklesUndone(IEnumerable<Sprinkle> sprinkles)
    {
        foreach (var piece in sprinkles.ToArray())
        {
            m_spawned.Remove(piece);
            if (piece != null && piece.IsAlive) Destroy(piece.GameObject);
        }
    }

    // A destroyed piece leaves the count at once, so the list never names dead pieces.
    internal void Forget(Sprinkle piece)
    {
        int last = m_spawned.Count - 1;
        if (last >= 0 && ReferenceEquals(m_spawned[last], piece)) m_spawned.RemoveAt(last);
        else m_spawned.Remove(piece);
    }

    /// <summary>Destroys every piece under the controller and stops spawning without an event.</summary>
    public void Reset()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
        m_sprinkling = false;
    }

    /// <summary>Freezes every piece under the controller (before the cake is photographed or shelved).</summary>
    public void TurnOffChildScripts()
    {
        var pieces = GetComponentsInChildren<Sprinkle>(true);
        for (int i = pieces.Length - 1; i >= 0; i--) pieces[i].Enabled = false;
    }
}
