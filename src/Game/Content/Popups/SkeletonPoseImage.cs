using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Skeletal;
using Merivane.Engine.UI;

namespace Merivane.Game.Content.Popups;

/// <summary>
/// Shows a skeletal animation on the interface: each frame, after the animation has stepped, its pose (offset, turn,
/// scale) is laid on this image's rest pose.
/// </summary>
public sealed class SkeletonPoseImage : Behaviour
{
    [SerializeField] SkeletonAnimation? m_skeleton;
    [SerializeField] Vector2 m_restPosition;
    bool m_rested;

    public SkeletonAnimation? Skeleton { get => m_skeleton; set => m_skeleton = value; }

    protected override void Start()
    {
        if (Transform is RectTransform rt) m_restPosition = rt.AnchoredPosition;
        m_rested = true;
    }

    protected override void LateUpdate()
    {
        var skeleton = m_skeleton;
        if (!m_rested || skeleton == null || Transform is not RectTransform rt) return;
        rt.AnchoredPosition = m_restPosition + skeleton.PoseOffset;
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, skeleton.PoseRotation * MathF.PI / 180f);
        rt.LocalScale = new Vector3(skeleton.PoseScale.X, skeleton.PoseScale.Y, 1f);
    }
}
