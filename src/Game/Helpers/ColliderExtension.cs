/*
 * Picks random points around a sphere collider's transform or within an axis-aligned box, using
 * the engine's shared generator.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using EngineRandom = Merivane.Engine.Random;

namespace Merivane.Game.Helpers;

public static class ColliderExtension
{
    /// <summary>A random point inside the sphere, scaled by the transform's local x scale.</summary>
    public static Vector3 RandomPointInSphere(this SphereCollider sphere) =>
        sphere.Transform.Position + EngineRandom.InsideUnitSphere * sphere.Radius * sphere.Transform.LocalScale.X;

    /// <summary>
    /// Each axis is drawn independently between Min and Max, so the point can fall in a corner of
    /// the box that a rounded shape doesn't fill.
    /// </summary>
    public static Vector3 RandomPointInBounds(this Bounds bounds) => new(
        EngineRandom.Range(bounds.Min.X, bounds.Max.X),
        EngineRandom.Range(bounds.Min.Y, bounds.Max.Y),
        EngineRandom.Range(bounds.Min.Z, bounds.Max.Z));
}
