using System.Numerics;
using Merivane.Engine.UI;
using Merivane.Game.Meta;

namespace Merivane.PlayBot;

/// <summary>
/// The bake meter as a player reads it: which coloured arc the needle points into, worked out from what is drawn
/// (the needle's direction from the hub, each zone's radial fill as the image draws it), not from the gauge's result.
/// </summary>
public static class BakeMeterView
{
    /// <summary>The needle's image: the first image below the meter's knob.</summary>
    public static Image? Needle(BakeMeter meter) => meter.KnobParent?.GetComponentsInChildren<Image>(true).FirstOrDefault();

    /// <summary>The needle's direction on screen: from the knob (the hub) to the needle's middle.</summary>
    public static Vector2 NeedleDirection(BakeMeter meter)
    {
        var knob = meter.KnobParent!;
        var needle = Needle(meter)!;
        var d = needle.Transform.Position - knob.Position;
        return Vector2.Normalize(new Vector2(d.X, d.Y));
    }

    /// <summary>The zone whose drawn arc holds the needle; none over the bare bar (what the meter reads as under-baked).</summary>
    public static BakeMeter.MeterZone? ZoneUnderNeedle(BakeMeter meter) => ZoneAt(meter, NeedleDirection(meter));

    /// <summary>The zone whose drawn arc holds a screen direction from the hub; the first of the list where arcs meet.</summary>
    public static BakeMeter.MeterZone? ZoneAt(BakeMeter meter, Vector2 direction, float toleranceDegrees = 0.01f)
    {
        float angle = MathF.Atan2(direction.Y, direction.X);
        for (int i = 0; i < meter.MeterZones.Count && i < meter.ViewCache.Count; i++)
        {
            var fill = meter.ViewCache[i].fill;
            if (fill == null || !fill || !fill.GameObject.ActiveInHierarchy) continue;
            var (start, sweep, clockwise) = Arc(fill);
            float along = Wrap((clockwise ? start - angle : angle - start));
            float tolerance = toleranceDegrees * MathF.PI / 180f;
            if (along <= sweep + tolerance || along >= MathF.Tau - tolerance) return meter.MeterZones[i];
        }
        return null;
    }

    /// <summary>How a radially filled image's arc lies on screen: the start angle, the sweep and its turn.</summary>
    public static (float Start, float Sweep, bool Clockwise) Arc(Image fill)
    {
        float local = (fill.FillOrigin & 3) switch
        {
            FillOrigin.RadialRight => 0f,
            FillOrigin.RadialTop => MathF.PI * 0.5f,
            FillOrigin.RadialLeft => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        var d = fill.Transform.TransformDirection(new Vector3(MathF.Cos(local), MathF.Sin(local), 0f));
        bool flipped = fill.Transform.LossyScale.X * fill.Transform.LossyScale.Y < 0f;
        return (MathF.Atan2(d.Y, d.X), Math.Clamp(fill.FillAmount, 0f, 1f) * MathF.Tau, fill.FillClockwise != flipped);
    }

    static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0f ? a + MathF.Tau : a;
    }
}
