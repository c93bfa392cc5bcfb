using System.Numerics;

namespace Merivane.Engine.Skeletal;

/// <summary>
/// One named animation of a skeletal figure, drawn as sprites: a run of sprite frames spread evenly over the
/// duration, and/or a wobble (sine swings of offset, turn and scale) that the sprite renderer applies on top.
/// </summary>
[Serializable]
public sealed class SkeletonAnimationData
{
    public string name = "";
    public float duration = 1f;
    /// <summary>Sprite resource names shown one after another, each for duration / count.</summary>
    public string[] frames = Array.Empty<string>();
    /// <summary>Peak offset of the wobble, in the figure's local units.</summary>
    public Vector2 wobbleOffset;
    /// <summary>Peak turn of the wobble, in degrees.</summary>
    public float wobbleRotation;
    /// <summary>Peak change of scale of the wobble (0.1 breathes by 10 %).</summary>
    public Vector2 wobbleScale;
    /// <summary>Whole swings per pass of the animation.</summary>
    public int wobbleCycles = 1;
    /// <summary>Named moments (seconds) raised as events when playback crosses them.</summary>
    public List<SkeletonEventData> events = new();
}

[Serializable]
public sealed class SkeletonEventData
{
    public float time;
    public string name = "";
}

/// <summary>The animations of a figure, shared by every skeleton animation that shows it.</summary>
public sealed class SkeletonDataAsset : DataAsset
{
    public List<SkeletonAnimationData> animations = new();
    /// <summary>Shown when no animation is playing.</summary>
    public string defaultSprite = "";

    public static SkeletonDataAsset Create(string name)
    {
        var asset = CreateInstance<SkeletonDataAsset>();
        asset.Name = name;
        return asset;
    }

    public SkeletonAnimationData AddFrames(string name, float duration, params string[] frames)
    {
        var a = new SkeletonAnimationData { name = name, duration = duration, frames = frames ?? Array.Empty<string>() };
        Put(a);
        return a;
    }

    public SkeletonAnimationData AddWobble(string name, float duration, Vector2 offset, float rotation, Vector2 scale, int cycles = 1, string? sprite = null)
    {
        var a = new SkeletonAnimationData
        {
            name = name,
            duration = duration,
            frames = sprite != null ? new[] { sprite } : Array.Empty<string>(),
            wobbleOffset = offset,
            wobbleRotation = rotation,
            wobbleScale = scale,
            wobbleCycles = cycles,
        };
        Put(a);
        return a;
    }

    void Put(SkeletonAnimationData a)
    {
        animations.RemoveAll(x => x.name == a.name);
        animations.Add(a);
    }

    public SkeletonAnimationData? FindAnimation(string name)
    {
        foreach (var a in animations) if (a.name == name) return a;
        return null;
    }
}
