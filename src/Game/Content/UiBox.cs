using System.Numerics;

namespace Merivane.Game.Content;

/// <summary>Where an interface node sits in its parent and how big it is, in reference pixels.</summary>
public readonly record struct UiBox(Vector2 Position, Vector2 Size)
{
    public UiBox(float x, float y, float width, float height) : this(new Vector2(x, y), new Vector2(width, height)) { }
}
