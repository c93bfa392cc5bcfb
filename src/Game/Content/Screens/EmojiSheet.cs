/*
 * Paints a 512 by 512 texture of 64 round faces, pixel by pixel, and keeps it in one static field.
 * Callers read Texture, which runs Draw when the field holds no usable sheet. The callback
 * registered in the static constructor clears the field, so the next read paints again. Sizes and
 * row limits come from EmojiSheetValues, colours from UiPalette.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTCore.UI;
using V = Merivane.Game.Content.Screens.EmojiSheetValues;

namespace Merivane.Game.Content.Screens;

/// <summary>Sixty-four small faces on an 8 by 8 sheet: smiles on the first rows, frowns and surprise further down.</summary>
public static class EmojiSheet
{
    static Texture2D? s_sheet;

    static EmojiSheet() => StaticReset.Register(() => s_sheet = null);

    /// <summary>The sheet, drawn once and then shared.</summary>
    public static Texture2D Texture => s_sheet is { } sheet && sheet ? sheet : s_sheet = Draw();

    static Texture2D Draw()
    {
        int size = V.Columns * V.Cell;
        var tex = new Texture2D(size, size) { Name = "EmojiSheet" };
        var clear = new Color(0, 0, 0, 0);
        for (int frame = 0; frame < V.Frames; frame++)
        {
            int col = frame % V.Columns, row = frame / V.Columns;
            var face = UiPalette.Sprinkles[frame % UiPalette.Sprinkles.Length];
            // A white palette entry is swapped for butter, so no face is white.
            if (face == UiPalette.White) face = UiPalette.Butter;
            // Frames 0 to 23 smile, 24 to 47 frown and 48 to 63 look surprised.
            int mood = row < V.SmileRowsEnd ? 1 : row < V.FrownRowsEnd ? -1 : 0;
            for (int ly = 0; ly < V.Cell; ly++)
            for (int lx = 0; lx < V.Cell; lx++)
            {
                // +y is up inside a cell; texture rows start at the bottom, so sheet row 0 is the top band.
                var p = new Vector2(lx - V.Cell / 2f + 0.5f, ly - V.Cell / 2f + 0.5f);
                float r = p.Length();
                Color c = clear;
                if (r < V.FaceRadius) c = r > V.RimRadius ? UiPalette.Cocoa : face;
                bool eye = Vector2.Distance(p, V.LeftEye) < V.EyeRadius || Vector2.Distance(p, V.RightEye) < V.EyeRadius;
                // The parabola's sign sets the mood: a smile rises from y -14 in the middle to
                // about -9 at x 13, a frown falls from -8 to about -12.
                bool mouth = mood switch
                {
                    1 => MathF.Abs(p.X) < 13f && MathF.Abs(p.Y - (-14f + 0.03f * p.X * p.X)) < V.MouthThickness,
                    -1 => MathF.Abs(p.X) < 12f && MathF.Abs(p.Y - (-8f - 0.03f * p.X * p.X)) < V.MouthThickness,
                    _ => MathF.Abs(Vector2.Distance(p, V.SurpriseCentre) - V.SurpriseRadius) < V.SurpriseThickness,
                };
                if (r < V.RimRadius && (eye || mouth)) c = UiPalette.Cocoa;
                tex.SetPixel(col * V.Cell + lx, (V.Columns - 1 - row) * V.Cell + ly, c);
            }
        }
        tex.Apply();
        return s_sheet = tex;
    }
}
