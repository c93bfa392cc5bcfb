using System.Numerics;
using Merivane.Engine.Animation;

namespace Merivane.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>A value drawn evenly between two bounds for every new particle (a constant when they are equal).</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float value) : this(value, value) { }

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator ParticleRange(float value) => new(value);

    internal readonly float Draw(System.Random random) => Min == Max ? Min : Min + (Max - Min) * (float)random.NextDouble();

    public override readonly string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Min}..{Max}";
}

/// <summary>Colours at points of a 0..1 span, blended linearly between them and held past the ends.</summary>
[Serializable]
public sealed class ColorGradient
{
    [SerializeField] List<(float time, Color color)> m_keys = new();

    public ColorGradient() { }

    public ColorGradient(params (float time, Color color)[] keys)
    {
        foreach (var k in keys) AddKey(k.time, k.color);
    }

    /// <summary>From one colour to another.</summary>
    public static ColorGradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public IReadOnlyList<(float time, Color color)> Keys => m_keys;

    public void AddKey(float time, Color color)
    {
        int i = 0;
        while (i < m_keys.Count && m_keys[i].time <= time) i++;
        m_keys.Insert(i, (Mathf.Clamp01(time), color));
    }

    public Color Evaluate(float time)
    {
        if (m_keys.Count == 0) return Color.White;
        if (time <= m_keys[0].time) return m_keys[0].color;
        for (int i = 1; i < m_keys.Count; i++)
        {
            var (t1, c1) = m_keys[i];
            if (time > t1) continue;
            var (t0, c0) = m_keys[i - 1];
            return Color.LerpUnclamped(c0, c1, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
        }
        return m_keys[^1].color;
    }
}

/// <summary>A number of particles emitted at once, at a time into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Simple particles drawn as camera-facing quads: emitted at a rate and in bursts along the object's forward (+Z)
/// within a cone, from a disc of <see cref="ShapeRadius"/>; each lives its lifetime, falls by gravity and changes
/// colour and size over its life. The simulation runs in the animation phase of the frame (after animators and
/// tweens, before LateUpdate), on scaled time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Order of the simulation in the frame's animation phase (animators 0, tweens 10, audio 20).</summary>
    public const int PhaseOrder = 30;

    /// <summary>The acceleration a gravity modifier of 1 gives, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    static readonly List<ParticleSystem> s_running = new();
    static readonly Action s_step = StepAll;

    static ParticleSystem()
    {
        StaticReset.Register(() => s_running.Clear());
        EngineLoop.Register(FramePhase.Animation, s_step, PhaseOrder);
    }

    [SerializeField] float m_duration = 5f;
    [SerializeField] bool m_loop = true;
    [SerializeField] bool m_playOnAwake = true;
    [SerializeField] ParticleRange m_startLifetime = 5f;
    [SerializeField] ParticleRange m_startSpeed = 5f;
    [SerializeField] ParticleRange m_startSize = 1f;
    [SerializeField] Color m_startColor = Color.White;
    [SerializeField] float m_gravityModifier;
    [SerializeField] ParticleSimulationSpace m_simulationSpace = ParticleSimulationSpace.Local;
    [SerializeField] int m_maxParticles = 1000;
    [SerializeField] float m_rateOverTime = 10f;
    [SerializeField] List<ParticleBurst> m_bursts = new();
    [SerializeField] float m_coneAngle = 25f;
    [SerializeField] float m_shapeRadius;
    [SerializeField] bool m_useUnscaledTime;
    [SerializeField] int m_randomSeed;

    [SerializeField] ColorGradient? m_colorOverLifetime;
    [SerializeField] AnimationCurve? m_sizeOverLifetime;

    Particle[] m_particles = new Particle[16];
    int m_count;
    float m_time;
    float m_emitDebt;
    bool m_playing, m_paused, m_emitting, m_played;
    System.Random? m_random;
    readonly Mesh m_mesh = new("Particles");

    /// <summary>Length of one cycle in seconds: bursts repeat and, without looping, emission stops after it.</summary>
    public float Duration { get => m_duration; set => m_duration = MathF.Max(0.01f, value); }
    public bool Loop { get => m_loop; set => m_loop = value; }
    public bool PlayOnAwake { get => m_playOnAwake; set => m_playOnAwake = value; }
    public ParticleRange StartLifetime { get => m_startLifetime; set => m_startLifetime = value; }
    public ParticleRange StartSpeed { get => m_startSpeed; set => m_startSpeed = value; }
    public ParticleRange StartSize { get => m_startSize; set => m_startSize = value; }
    public Color StartColor { get => m_startColor; set => m_startColor = value; }

    /// <summary>Multiplies <see cref="Gravity"/>.</summary>
    public float GravityModifier { get => m_gravityModifier; set => m_gravityModifier = value; }

    public ParticleSimulationSpace SimulationSpace { get => m_simulationSpace; set => m_simulationSpace = value; }
    public int MaxParticles { get => m_maxParticles; set => m_maxParticles = Math.Max(0, value); }

    /// <summary>Particles emitted per second while playing.</summary>
    public float RateOverTime { get => m_rateOverTime; set => m_rateOverTime = MathF.Max(0f, value); }

    public List<ParticleBurst> Bursts => m_bursts;

    /// <summary>Half-angle in degrees of the cone particles leave in, around the object's forward.</summary>
    public float ConeAngle { get => m_coneAngle; set => m_coneAngle = Math.Clamp(value, 0f, 180f); }

    /// <summary>Radius of the disc (in the object's XY plane) particles start on; 0 is a point.</summary>
    public float ShapeRadius { get => m_shapeRadius; set => m_shapeRadius = MathF.Max(0f, value); }

    /// <summary>Colour over each particle's life, multiplied with its start colour; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLifetime { get => m_colorOverLifetime; set => m_colorOverLifetime = value; }

    /// <summary>Size multiplier over each particle's life (time 0..1); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get => m_sizeOverLifetime; set => m_sizeOverLifetime = value; }

    public bool UseUnscaledTime { get => m_useUnscaledTime; set => m_useUnscaledTime = value; }

    /// <summary>Seed of the system's own random draws (so a system never disturbs the game's random sequence).</summary>
    public int RandomSeed { get => m_randomSeed; set { m_randomSeed = value; m_random = null; } }

    public bool IsPlaying => m_playing && !m_paused;
    public bool IsPaused => m_paused;
    public bool IsEmitting => m_playing && m_emitting;

    /// <summary>Emitting, or still has live particles.</summary>
    public bool IsRunning => IsEmitting || m_count > 0;

    public int ParticleCount => m_count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_time;

    /// <summary>Raised once when a played system has stopped emitting and its last particle has died.</summary>
    public event Action<ParticleSystem>? Stopped;

    protected override Material? DefaultMaterial => DefaultMaterials.Particle;

    System.Random Random => m_random ??= new System.Random(m_randomSeed);

    public void Play()
    {
        if (!m_playing || !m_emitting)
        {
            m_time = 0f;
            m_emitDebt = 0f;
            FireBursts(-1f, 0f);
        }
        m_playing = true;
        m_emitting = true;
        m_paused = false;
        m_played = true;
    }

    /// <summary>Stops emitting; live particles finish their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_emitting = false;
        m_paused = false;
        if (clear) Clear();
        if (m_count == 0) Finish();
    }

    public void Pause()
    {
        if (m_playing) m_paused = true;
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && m_count < m_maxParticles; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, m_count);
        m_particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> (the frame does this by itself).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || m_paused) return;
        // Long steps are cut into pieces so emission and motion stay smooth.
        while (seconds > 0f)
        {
            float dt = MathF.Min(seconds, 0.1f);
            Step(dt);
            seconds -= dt;
        }
    }

    void Step(float dt)
    {
        if (m_playing && m_emitting)
        {
            float before = m_time;
            m_time += dt;
            // Without looping only the part of the step inside the cycle emits.
            float end = m_loop ? m_time : MathF.Min(m_time, m_duration);
            m_emitDebt += m_rateOverTime * MathF.Max(0f, end - before);
            int due = (int)m_emitDebt;
            m_emitDebt -= due;
            FireBursts(before, MathF.Min(m_time, m_duration));
            if (m_time >= m_duration)
            {
                if (m_loop)
                {
                    while (m_time >= m_duration)
                    {
                        m_time -= m_duration;
                        FireBursts(-1f, MathF.Min(m_time, m_duration));
                    }
                }
                else
                {
                    m_emitting = false;
                    m_time = m_duration;
                }
            }
            Emit(due);
        }

        var g = Gravity * m_gravityModifier;
        if (m_simulationSpace == ParticleSimulationSpace.Local) g = Transform.InverseTransformDirection(g);
        for (int i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsEmitting && m_count == 0) Finish();
    }

    void Finish()
    {
        bool notify = m_playing && m_played;
        m_playing = false;
        m_emitting = false;
        m_paused = false;
        if (notify)
        {
            m_played = false;
            Stopped?.Invoke(this);
        }
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    void FireBursts(float from, float to)
    {
        foreach (var b in m_bursts)
            if (b.Time > from && b.Time <= to) Emit(b.Count);
    }

    void Spawn()
    {
        var r = Random;
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, Math.Min(Math.Max(16, m_count * 2), Math.Max(16, m_maxParticles)));
        // A point on the disc and a direction in the cone, in local space.
        float a = (float)r.NextDouble() * MathF.Tau;
        float rad = m_shapeRadius * MathF.Sqrt((float)r.NextDouble());
        var local = new Vector3(MathF.Cos(a) * rad, MathF.Sin(a) * rad, 0f);
        float cosMax = MathF.Cos(m_coneAngle * Mathf.Deg2Rad);
        float cos = 1f - (float)r.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float b = (float)r.NextDouble() * MathF.Tau;
        var direction = new Vector3(MathF.Cos(b) * sin, MathF.Sin(b) * sin, cos);
        float speed = m_startSpeed.Draw(r);
        if (m_simulationSpace == ParticleSimulationSpace.World)
        {
            local = Transform.TransformPoint(local);
            direction = Transform.TransformDirection(direction);
        }
        m_particles[m_count++] = new Particle
        {
            Position = local,
            Velocity = direction * speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, m_startLifetime.Draw(r)),
            StartSize = m_startSize.Draw(r),
            StartColor = m_startColor,
        };
    }

    /// <summary>A live particle's colour now.</summary>
    public Color ColorOf(in Particle p) => m_colorOverLifetime != null ? p.StartColor * m_colorOverLifetime.Evaluate(p.NormalizedAge) : p.StartColor;

    /// <summary>A live particle's size now.</summary>
    public float SizeOf(in Particle p) => m_sizeOverLifetime != null ? p.StartSize * m_sizeOverLifetime.Evaluate(p.NormalizedAge) : p.StartSize;

    public override Bounds Bounds
    {
        get
        {
            if (m_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            bool local = m_simulationSpace == ParticleSimulationSpace.Local;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            float pad = 0f;
            for (int i = 0; i < m_count; i++)
            {
                var w = local ? Vector3.Transform(m_particles[i].Position, m) : m_particles[i].Position;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                pad = MathF.Max(pad, SizeOf(m_particles[i]));
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(pad);
            return b;
        }
    }

    public override bool GetDrawData(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = m_mesh;
        localToWorld = Matrix4x4.Identity;
        if (m_count == 0) return false;
        BuildQuads(camera);
        return true;
    }

    void BuildQuads(Camera camera)
    {
        // Room for a power of two of quads, so the vertex count (and the GPU buffer) rarely changes;
        // unused quads collapse to a point and draw nothing.
        int capacity = 16;
        while (capacity < m_count) capacity *= 2;
        if (m_mesh.VertexCount != capacity * 4)
        {
            m_mesh.Clear();
            m_mesh.MarkDynamic();
            m_mesh.Vertices = new Vector3[capacity * 4];
            m_mesh.Normals = new Vector3[capacity * 4];
            m_mesh.Colors = new Color[capacity * 4];
            var uv = new Vector2[capacity * 4];
            var t = new int[capacity * 6];
            for (int q = 0; q < capacity; q++)
            {
                uv[q * 4] = new Vector2(0, 0); uv[q * 4 + 1] = new Vector2(0, 1);
                uv[q * 4 + 2] = new Vector2(1, 1); uv[q * 4 + 3] = new Vector2(1, 0);
                int a = q * 4;
                t[q * 6] = a; t[q * 6 + 1] = a + 1; t[q * 6 + 2] = a + 2;
                t[q * 6 + 3] = a; t[q * 6 + 4] = a + 2; t[q * 6 + 5] = a + 3;
            }
            m_mesh.UV = uv;
            m_mesh.Triangles = t;
        }
        var v = m_mesh.Vertices;
        var n = m_mesh.Normals;
        var c = m_mesh.Colors;
        var cam = camera.Transform;
        var right = cam.Right;
        var up = cam.Up;
        var toCamera = -cam.Forward;
        var m = Transform.LocalToWorldMatrix;
        bool local = m_simulationSpace == ParticleSimulationSpace.Local;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < capacity; i++)
        {
            int k = i * 4;
            if (i >= m_count)
            {
                v[k] = v[k + 1] = v[k + 2] = v[k + 3] = Vector3.Zero;
                continue;
            }
            ref var p = ref m_particles[i];
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            float half = SizeOf(p) * 0.5f;
            var r = right * half;
            var u = up * half;
            v[k] = centre - r - u; v[k + 1] = centre - r + u; v[k + 2] = centre + r + u; v[k + 3] = centre + r - u;
            n[k] = n[k + 1] = n[k + 2] = n[k + 3] = toCamera;
            var col = ColorOf(p);
            c[k] = c[k + 1] = c[k + 2] = c[k + 3] = col;
            min = Vector3.Min(min, centre - new Vector3(half));
            max = Vector3.Max(max, centre + new Vector3(half));
        }
        m_mesh.Vertices = v;
        m_mesh.Normals = n;
        m_mesh.Colors = c;
        m_mesh.Bounds = Bounds.FromMinMax(min, max);
    }

    internal protected override void OnEngineEnable()
    {
        base.OnEngineEnable();
        if (!s_running.Contains(this)) s_running.Add(this);
        if (m_playOnAwake && !m_playing) Play();
    }

    internal protected override void OnEngineDisable()
    {
        base.OnEngineDisable();
        s_running.Remove(this);
    }

    internal protected override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        s_running.Remove(this);
    }

    static readonly List<ParticleSystem> s_stepping = new();

    static void StepAll()
    {
        s_stepping.Clear();
        s_stepping.AddRange(s_running);
        foreach (var ps in s_stepping)
        {
            if (!ps.IsRunning && !ps.m_playing) continue;
            try { ps.Simulate(ps.m_useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime); }
            catch (Exception e) { Log.Exception(e, $"particle system {ps.Name}"); }
        }
    }
}
