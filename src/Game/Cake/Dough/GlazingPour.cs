using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;

namespace Merivane.Game.Cake.Dough;

/// <summary>Keeps the glaze stream hanging under the jug's lip whatever the jug's pour animation does.</summary>
public class GlazingPour : Behaviour
{
    public Transform? m_jug;
    public float m_heightOffset = 13.5f;
    /// <summary>When set, the stream runs from this point on the jug's lip down to the cake under <see cref="m_target"/>.</summary>
    public Transform? m_spout;
    public Transform? m_target;
    /// <summary>Its local y scale (0 to 1, the pour clips animate it) is how far down the stream has run.</summary>
    public Transform? m_length;

    /// <summary>Where the stream meets the cake in the last frame (world).</summary>
    public Vector3 Landing { get; private set; }

    protected override void Update()
    {
        if (m_jug == null) return;
        var p = Transform.LocalPosition;
        p.Y = m_jug.LocalPosition.Y - m_heightOffset;
        Transform.LocalPosition = p;
    }

    // After the clips have tipped the jug this frame, so the stream leaves the lip where it is drawn.
    protected override void LateUpdate()
    {
        if (m_spout == null || m_target == null) return;
        // It hangs outside the jug, so it goes when the jug does (the icing step pours no glaze).
        if (!m_spout.GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
            return;
        }
        var top = m_spout.Position;
        var under = m_target.Position;
        Landing = Physics.Raycast(new Ray(under, -Vector3.UnitY), out var hit, float.PositiveInfinity) ? hit.Point : under;
        float run = m_length == null ? 1f : Math.Clamp(m_length.LocalScale.Y, 0f, 1f);
        var end = top + (Landing - top) * run;
        var along = end - top;
        float length = along.Length();
        float parentScale = Transform.Parent?.LossyScale.Y ?? 1f;
        Transform.Position = (top + end) * 0.5f;
        if (length > 1e-4f) Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, -along / length);
        Transform.LocalScale = new Vector3(1f, Math.Max(length, 1e-4f) / parentScale, 1f);
    }
}
