using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Screens.BakeMeterValues;

namespace Merivane.Game.Content.Screens;

/// <summary>The semicircular bake gauge: a cream arc, a perfect band and an over-baked band, and a needle.</summary>
public static class BakeMeterTemplate
{
    public static BakeMeter Build(Transform parent)
    {
        var rt = Anchored("BakeMeter", parent, V.Anchor, V.Meter.Position, V.Meter.Size);
        var cardColour = UiPalette.Cream;
        UiKit.Panel("Card", rt, V.Card.Position, V.Card.Size, cardColour, V.CardRadius);
        var mainBar = UiKit.Image(UiKit.Node("MainBar", rt, Vector2.Zero, V.DialSize), UiPalette.Cream, UiArt.Pill);
        mainBar.Type = ImageType.Filled;
        mainBar.FillMethod = FillMethod.Radial360;
        mainBar.FillOrigin = V.MainBarFillOrigin;
        mainBar.FillAmount = V.MainBarFill;
        mainBar.FillClockwise = true;

        // Zone segments and their copies stay inside this holder, under the hole that makes them a band.
        var zones = UiKit.Node("Zones", rt, Vector2.Zero, V.DialSize);
        var zoneGroup = UiKit.Node("MeterZone", zones, Vector2.Zero, V.DialSize);
        var pivot = UiKit.Node("Pivot", zoneGroup, Vector2.Zero, V.DialSize);
        var zoneFill = UiKit.Image(UiKit.Node("Fill", pivot, Vector2.Zero, V.DialSize), UiPalette.Mint, UiArt.Pill);
        zoneFill.Type = ImageType.Filled;
        zoneFill.FillMethod = FillMethod.Radial360;
        // From the top, turned by the segment's pivot to its start edge, clockwise towards the meter's end.
        zoneFill.FillOrigin = V.ZoneFillOrigin;
        zoneFill.FillClockwise = true;

        var hole = UiKit.Node("Hole", rt, Vector2.Zero, V.HoleSize);
        UiKit.Image(hole, cardColour, UiArt.Pill);
        var cover = UiKit.Node("Cover", rt, V.Cover.Position, V.Cover.Size);
        UiKit.Image(cover, cardColour);
        UiKit.Label("Label", rt, V.Label.Position, V.Label.Size, "", V.LabelFontSize, UiPalette.MintDeep, TextAnchor.MiddleCenter, true);

        // The knob parent holds the meter's start; the needle turns on a pivot below it, from 0 at the start to
        // minus the meter's angle at its end, which is the turn the gauge reads.
        var knob = UiKit.Node("KnobParent", rt, Vector2.Zero, V.KnobSize);
        var needlePivot = UiKit.Node("NeedlePivot", knob, Vector2.Zero, V.KnobSize);
        var needle = UiKit.Node("Needle", needlePivot, V.Needle.Position, V.Needle.Size);
        UiKit.Image(needle, UiPalette.Cocoa, UiArt.Pill);
        UiKit.Image(UiKit.Node("Hub", rt, Vector2.Zero, V.HubSize), UiPalette.Cocoa, UiArt.Pill);

        var meter = rt.GameObject.AddComponent<BakeMeter>();
        meter.MainBar = mainBar;
        meter.MainBarColour = V.MainBarColour;
        meter.KnobParent = knob;
        meter.NeedlePivot = needlePivot;
        meter.MeterZoneGroup = zoneGroup.GameObject;
        meter.MeterZonePivot = pivot;
        meter.MeterZoneFill = zoneFill;
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Perfect", resultType = BakeMeter.ZoneResultType.Perfect, colour = UiPalette.Mint, barSize = V.PerfectSize, barPosition = V.PerfectPosition });
        meter.MeterZones.Add(new BakeMeter.MeterZone { name = "Overbaked", resultType = BakeMeter.ZoneResultType.Overbaked, colour = V.OverbakedColour, barSize = V.OverbakedSize, barPosition = V.OverbakedPosition });
        return meter;
    }
}
