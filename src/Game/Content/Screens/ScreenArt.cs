using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content.Screens;

/// <summary>Shared pieces of the in-level screens: simple fade and pop animations, the emoji sheet, bars.</summary>
public static class ScreenArt
{
    public const int EmojiColumns = 8;
    public const int EmojiCell = 64;

    static Texture2D? s_emojiSheet;

    static ScreenArt() => StaticReset.Register(() => s_emojiSheet = null);

    /// <summary>A stretched interface root.</summary>
    public static RectTransform Root(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>A node anchored to a point of its parent (0..1 on each axis).</summary>
    public static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiKit.Node(name, parent, Vector2.Zero, size);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static AnimationClip Fade(string name, string path, float from, float to, float time)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path, "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, from, time, to));
        clip.Length = time;
        return clip;
    }

    public static AnimationClip Pop(string name, string path, float from, float to, float time, float overshoot = 1.06f)
    {
        var clip = new AnimationClip(name);
        var curve = to > from
            ? new AnimationCurve(new Keyframe(0f, from), new Keyframe(time * 0.65f, to * overshoot), new Keyframe(time, to))
            : AnimationCurve.Linear(0f, from, time, to);
        clip.SetCurve(path, AnimatedProperty.LocalScaleX, curve);
        clip.SetCurve(path, AnimatedProperty.LocalScaleY, curve);
        clip.Length = time;
        return clip;
    }

    public static AnimationClip Hold(string name, string path, float scale)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path, AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 0.1f, scale));
        clip.SetCurve(path, AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 0.1f, scale));
        clip.Length = 0.1f;
        return clip;
    }

    /// <summary>A gentle pulse, for call-to-action idles.</summary>
    public static AnimationClip Pulse(string name, string path, float amount = 0.05f, float period = 1.1f)
    {
        var clip = new AnimationClip(name);
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(period * 0.5f, 1f + amount), new Keyframe(period, 1f));
        clip.SetCurve(path, AnimatedProperty.LocalScaleX, curve);
        clip.SetCurve(path, AnimatedProperty.LocalScaleY, curve);
        clip.Length = period;
        clip.Loop = true;
        return clip;
    }

    /// <summary>Adds an animator with the given states and a helper that knows them; returns the helper.</summary>
    public static AnimatorHelper Animate(GameObject target, string controllerName, AnimatorUpdateMode mode, params (string state, AnimationClip clip, bool loop)[] states)
    {
        var controller = AnimatorController.Create(controllerName);
        foreach (var (state, clip, loop) in states) controller.AddState(state, clip, loop: loop);
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = mode;
        var helper = target.AddComponent<AnimatorHelper>();
        helper.Animator = animator;
        helper.SetStates(states.Select(s => s.state));
        return helper;
    }

    /// <summary>
    /// A candy button whose shadow and base (made beside it) follow it when it is hidden or shown, so hiding the
    /// button hides all of it.
    /// </summary>
    public static Button Candy(string name, Transform parent, Vector2 position, Vector2 size, string text, Color face, Color edge)
    {
        var button = UiKit.CandyButton(name, parent, position, size, text, face, edge);
        var mirror = parent.GameObject.AddComponent<Merivane.Game.UI.ActiveMirror>();
        mirror.Source = button.GameObject;
        foreach (var suffix in new[] { " Shadow", " Base", " Base Shadow" })
            if (parent.Find(name + suffix) is { } part) mirror.Followers.Add(part.GameObject);
        return button;
    }

    /// <summary>A horizontal bar: a rounded track with a filled pill inside; returns the fill.</summary>
    public static Image Bar(string name, Transform parent, Vector2 position, Vector2 size, Color track, Color fill)
    {
        var rt = UiKit.Node(name, parent, position, size);
        UiKit.Image(rt, track, UiArt.Pill);
        var inner = UiKit.Node("Fill", rt, Vector2.Zero, size - new Vector2(16f, 16f));
        var image = UiKit.Image(inner, fill, UiArt.Pill);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 0;
        image.FillAmount = 0f;
        return image;
    }

    /// <summary>Sixty-four small faces on an 8 by 8 sheet: smiles on the first rows, frowns and surprise further down.</summary>
    public static Texture2D EmojiSheet()
    {
        if (s_emojiSheet is { } sheet && sheet) return sheet;
        int size = EmojiColumns * EmojiCell;
        var tex = new Texture2D(size, size) { Name = "EmojiSheet" };
        var clear = new Color(0, 0, 0, 0);
        for (int frame = 0; frame < 64; frame++)
        {
            int col = frame % EmojiColumns, row = frame / EmojiColumns;
            var face = UiPalette.Sprinkles[frame % UiPalette.Sprinkles.Length];
            if (face == UiPalette.White) face = UiPalette.Butter;
            int mood = row < 3 ? 1 : row < 6 ? -1 : 0;
            for (int ly = 0; ly < EmojiCell; ly++)
            for (int lx = 0; lx < EmojiCell; lx++)
            {
                // +y is up inside a cell; texture rows start at the bottom, so sheet row 0 is the top band.
                var p = new Vector2(lx - EmojiCell / 2f + 0.5f, ly - EmojiCell / 2f + 0.5f);
                float r = p.Length();
                Color c = clear;
                if (r < 28f) c = r > 25f ? UiPalette.Cocoa : face;
                bool eye = Vector2.Distance(p, new Vector2(-9, 7)) < 4f || Vector2.Distance(p, new Vector2(9, 7)) < 4f;
                bool mouth = mood switch
                {
                    1 => MathF.Abs(p.X) < 13f && MathF.Abs(p.Y - (-14f + 0.03f * p.X * p.X)) < 2.2f,
                    -1 => MathF.Abs(p.X) < 12f && MathF.Abs(p.Y - (-8f - 0.03f * p.X * p.X)) < 2.2f,
                    _ => MathF.Abs(Vector2.Distance(p, new Vector2(0, -10)) - 4.5f) < 2f,
                };
                if (r < 25f && (eye || mouth)) c = UiPalette.Cocoa;
                tex.SetPixel(col * EmojiCell + lx, (EmojiColumns - 1 - row) * EmojiCell + ly, c);
            }
        }
        tex.Apply();
        return s_emojiSheet = tex;
    }
}
