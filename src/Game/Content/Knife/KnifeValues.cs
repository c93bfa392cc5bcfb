using System.Numerics;
using Merivane.Engine;

namespace Merivane.Game.Content.Knife;

/// <summary>Every number of the knives: the levelling props, the cut-the-cake knife and the dotted guide.</summary>
public static class KnifeValues
{
    /// <summary>
    /// Where the levelling knife waits, just beyond the cake's far rim (it travels back along its forward axis,
    /// towards the viewer); its height is set by the step so the teeth run along the cake's cut.
    /// </summary>
    public static readonly Vector3 LevelerStart = new(0f, 40f, 19f);
    /// <summary>Height of the cut-the-cake knife above the dough; its blade clears the guide line at rest.</summary>
    public const float SLICER_HEIGHT = 62f;
    /// <summary>How far the blade goes down in a cut.</summary>
    public const float SLICE_DEPTH = 34f;
    public const float SLICE_DOWN_TIME = 0.22f;
    /// <summary>How long the blade rests at the bottom of a cut.</summary>
    public const float SLICE_REST = 0.08f;
    public const float SLICE_DURATION = 0.55f;
    public const float OUT_DURATION = 0.35f;
    /// <summary>How high the knife rises on its way out.</summary>
    public const float OUT_RISE = 60f;
    public const float SWAY_DISTANCE = 5f;
    public const float SWAY_DURATION = 2f;
    public const float GUIDE_LENGTH = 64f;
    public const float GUIDE_WIDTH = 1.6f;
    public const int GuideDashes = 16;
    public static readonly Vector3 DashSize = new(0.9f, 0.3f, 2.2f);
    public const float GuideTriggerHeight = 4f;

    public static readonly Color Steel = new(0.82f, 0.84f, 0.88f);
    public static readonly Color Gold = new(0.95f, 0.76f, 0.26f);
    public static readonly Color Handle = new(0.36f, 0.22f, 0.14f);
    public static readonly Color GuideAligned = new(0.25f, 0.86f, 0.40f, 1f);
    public const float SawSteelGloss = 0.8f, KnifeSteelGloss = 0.85f, GoldGloss = 0.9f, HandleGloss = 0.2f;

    /// <summary>The levelling blade's trigger: tall enough to sweep everything above any slice height, thin along the travel.</summary>
    public static readonly Vector3 LevelerBladeCentre = new(0f, 5f, 0f);
    public static readonly Vector3 LevelerBladeSize = new(90f, 60f, 2f);
    /// <summary>The saw's teeth sit at the height of the cut, the blade above them.</summary>
    public static readonly Vector3 SawPivot = new(0f, -10f, 0f);
    /// <summary>The saw: a blade a little wider than the largest cake, its handle off to the right.</summary>
    public static readonly Vector3 SawBladeSize = new(34f, 6f, 0.6f);
    public static readonly Vector3 SawHandleSize = new(10f, 5f, 3f);
    public const float SawHandleX = 22f;
    public const int SawTeeth = 17;
    /// <summary>How far the teeth reach below the blade, down to the cut.</summary>
    public const float ToothDepth = 1.3f;
    /// <summary>The grips: how round their edges are (of their thinnest side), the steel collar's size and the rivets.</summary>
    public const float HandleRounding = 0.4f, CollarGrowth = 1.08f, CollarLength = 1.2f, RivetRadius = 0.45f, RivetDepth = 0.3f;

    /// <summary>The cutting knife: its blade 56 long along the cut, the spine at 4.6 and the edge 12.6 below it.</summary>
    public const float KnifeBladeLength = 56f, KnifeBladeDepth = 12.6f, KnifeSpineY = 4.6f;
    public const float KnifeEdgeThickness = 0.12f, KnifeSpineThickness = 0.9f;
    public static readonly Vector3 KnifeHandleSize = new(2.6f, 4f, 16f);
    public static readonly Vector3 KnifeHandlePosition = new(0f, 2.6f, -36f);

    /// <summary>The cut knife's trigger, in the blade's turned space: x is up, y is across, z along the cut.</summary>
    public static readonly Vector3 SlicerBladeCentre = new(-6f, 0f, 0f);
    public static readonly Vector3 SlicerBladeSize = new(20f, 0.6f, 60f);
    public const float HoldTime = 0.1f;
}
