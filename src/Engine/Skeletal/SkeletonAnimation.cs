using System.Numerics;
using Merivane.Engine.Animation;

namespace Merivane.Engine.Skeletal;

/// <summary>
/// A 2D figure that plays named animations from a <see cref="SkeletonDataAsset"/> on tracks. It draws nothing itself:
/// each frame, after its update, it exposes the sprite to show (<see cref="CurrentSprite"/>,
/// <see cref="CurrentFrameIndex"/>), the wobble to apply on top of the transform (<see cref="PoseOffset"/>,
/// <see cref="PoseRotation"/>, <see cref="PoseScale"/>) and a tint (<see cref="Color"/>) for a sprite renderer to read.
/// The highest track with frames decides the sprite; the wobbles of all tracks add up.
/// </summary>
public sealed class SkeletonAnimation : Behaviour, IColorTarget
{
    [SerializeField] SkeletonDataAsset? m_skeletonData;
    [SerializeField] string m_animationName = "";
    [SerializeField] bool m_loop = true;
    [SerializeField] float m_timeScale = 1f;
    [SerializeField] bool m_unscaledTime;
    [SerializeField] Color m_color = Color.White;
    [SerializeField] bool m_flipX;

    AnimationState? m_state;

    public SkeletonDataAsset? SkeletonData
    {
        get => m_skeletonData;
        set
        {
            m_skeletonData = value;
            if (m_state != null) m_state.Data = value;
        }
    }

    /// <summary>The tracks; made on first use, so it can be set up before the component wakes.</summary>
    public AnimationState AnimationState => m_state ??= new AnimationState(m_skeletonData);

    /// <summary>Name of the animation on track 0; setting it plays that animation with <see cref="Loop"/>.</summary>
    public string AnimationName
    {
        get => AnimationState.GetCurrent(0)?.AnimationName ?? "";
        set
        {
            m_animationName = value ?? "";
            if (m_animationName.Length == 0) AnimationState.ClearTrack(0);
            else if (AnimationName != m_animationName) AnimationState.SetAnimation(0, m_animationName, m_loop);
        }
    }

    /// <summary>Whether the starting animation (and one set through <see cref="AnimationName"/>) loops.</summary>
    public bool Loop { get => m_loop; set => m_loop = value; }

    /// <summary>Speed of this figure, on top of the state's own time scale.</summary>
    public float TimeScale { get => m_timeScale; set => m_timeScale = value; }

    public bool UnscaledTime { get => m_unscaledTime; set => m_unscaledTime = value; }

    public Color Color { get => m_color; set => m_color = value; }

    /// <summary>Mirror the drawing horizontally.</summary>
    public bool FlipX { get => m_flipX; set => m_flipX = value; }

    /// <summary>The sprite resource name to draw now, or null when no playing animation has frames.</summary>
    public string? CurrentSprite { get; private set; }

    /// <summary>Index of <see cref="CurrentSprite"/> in its animation's frames; -1 when there is none.</summary>
    public int CurrentFrameIndex { get; private set; } = -1;

    /// <summary>Wobble offset in local units, turn in degrees and scale factor, to apply on top of the transform.</summary>
    public Vector2 PoseOffset { get; private set; }
    public float PoseRotation { get; private set; }
    public Vector2 PoseScale { get; private set; } = Vector2.One;

    protected override void Awake()
    {
        if (m_animationName.Length > 0 && AnimationState.GetCurrent(0) == null
            && m_skeletonData != null && m_skeletonData.FindAnimation(m_animationName) != null)
            AnimationState.SetAnimation(0, m_animationName, m_loop);
        RefreshPose();
    }

    protected override void Update() => Step(m_unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the animations by delta seconds (before <see cref="TimeScale"/>) and refreshes the pose.</summary>
    public void Step(float delta)
    {
        AnimationState.Update(delta * m_timeScale);
        RefreshPose();
    }

    void RefreshPose()
    {
        string? sprite = null;
        int frame = -1;
        var offset = Vector2.Zero;
        float rotation = 0f;
        var scale = Vector2.One;
        var tracks = AnimationState.Tracks;
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var entry = tracks[i];
            if (entry == null) continue;
            var a = entry.Animation;
            float d = a.duration;
            float u = d > 0f ? entry.AnimationTime / d : 0f;
            if (sprite == null && a.frames.Length > 0)
            {
                frame = Math.Clamp((int)MathF.Floor(u * a.frames.Length), 0, a.frames.Length - 1);
                sprite = a.frames[frame];
            }
            float swing = MathF.Sin(u * a.wobbleCycles * 2f * MathF.PI);
            offset += a.wobbleOffset * swing;
            rotation += a.wobbleRotation * swing;
            scale *= Vector2.One + a.wobbleScale * swing;
        }
        if (sprite == null && m_skeletonData is { } data && data.defaultSprite.Length > 0) sprite = data.defaultSprite;
        CurrentSprite = sprite;
        CurrentFrameIndex = frame;
        PoseOffset = offset;
        PoseRotation = rotation;
        PoseScale = scale;
    }
}
