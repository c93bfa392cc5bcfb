using Merivane.Engine;

namespace Merivane.Game.Content.Tools;

/// <summary>Every number of the dough surface and its material.</summary>
public static class DoughSurfaceValues
{
    public static readonly Color RawDough = new(0.96f, 0.86f, 0.62f);
    public static readonly Color BakedDough = new(0.78f, 0.50f, 0.24f);
    public const float DoughGloss = 0.25f;
}
