using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake.Icing;

namespace Merivane.Game.Tests.Cake.Icing;

/// <summary>
/// A synthetic cake for layer tests: a flat round top of <see cref="TopHeight"/> inside <see cref="Radius"/> (in surface
/// coordinates round the centre), a steep side falling to 0 just outside it, and a template that is the same disc.
/// </summary>
public static class SyntheticCake
{
    public const float TopHeight = 6f;
    public const float Radius = 0.3f;
    public const float SideWidth = 0.03f;
    public static readonly Vector2 Size = new(20f, 20f);

    public static float Height(Vector2 uv)
    {
        float d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f));
        if (d <= Radius) return TopHeight;
        if (d >= Radius + SideWidth) return 0f;
        return TopHeight * (1f - (d - Radius) / SideWidth);
    }

    /// <summary>A layer-local point back to its surface coordinate.</summary>
    public static Vector2 UV(Vector3 local) => new(local.X / Size.X + 0.5f, local.Z / Size.Y + 0.5f);

    public static bool InsideTemplate(Vector3 local) => Vector2.Distance(UV(local), new Vector2(0.5f, 0.5f)) < Radius + SideWidth;

    /// <summary>The left half of the cake, as a guide picture would mark it.</summary>
    public static bool InsideLeftHalf(Vector3 local) => UV(local).X < 0.5f;

    public static IcingLayerBase Base(bool withGuide = false) =>
        new(Size, Height, InsideTemplate, withGuide ? InsideLeftHalf : null);

    /// <summary>The surface coordinate of a world point on a layer placed at the origin, unturned.</summary>
    public static Vector3 World(Vector2 uv) => new((uv.X - 0.5f) * Size.X, 0f, (uv.Y - 0.5f) * Size.Y);
}

/// <summary>A disc target that records its imprints.</summary>
public sealed class RecordingTarget : IIcingDiscTarget
{
    public readonly List<(Vector3 centre, float size)> Imprints = new();
    public bool IsTargetAlive { get; set; } = true;
    public IcingDeformer? IcingDeformer { get; set; }
    public void DrawOnTerrain(Vector3 worldPoint, float ballSize, Color colour, float icingHeight) => Imprints.Add((worldPoint, ballSize));
}

/// <summary>A headless world, reset before and after.</summary>
public sealed class IcingWorld : IDisposable
{
    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-icing-tests", Guid.NewGuid().ToString("N"));

    public IcingWorld()
    {
        StaticReset.ResetAll();
        Directory.CreateDirectory(m_dataDir);
        Host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }
}
