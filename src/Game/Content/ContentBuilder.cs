using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Content;

/// <summary>
/// The pieces every content file builds with: scene objects and mesh parts, materials and colours, curves and
/// animators, and the interface kit's roots, fades, pops, candy buttons and bars.
/// </summary>
public static class ContentBuilder
{
    // ---- scene objects -------------------------------------------------------------------------------------

    /// <summary>A template built by <paramref name="build"/>, handed back as the component of type T on its root.</summary>
    public static T ComponentTemplate<T>(string name, Action<GameObject> build) where T : Component =>
        Template.Create(name, build).GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    /// <summary>An empty object under a parent at a local position.</summary>
    public static Transform Empty(string name, Transform parent, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    /// <summary>A mesh part under a parent: the mesh in the material, at a local position and, when given, rotation.</summary>
    public static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition = default, Quaternion? rotation = null)
    {
        var go = Empty(name, parent, localPosition).GameObject;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>A box part painted in a colour.</summary>
    public static GameObject Box(string name, Transform parent, Vector3 size, Vector3 localPosition, Color colour, Material material) =>
        Part(name, parent, MeshBuilder.Paint(MeshBuilder.Box(size), colour), material, localPosition);

    /// <summary>A mesh turned and moved into place, as one new mesh.</summary>
    public static Mesh Rotated(Mesh mesh, Quaternion rotation) => MeshBuilder.Combine(new[] { (mesh, Matrix4x4.CreateFromQuaternion(rotation)) });

    public static Mesh Moved(Mesh mesh, Vector3 offset, Vector3? scale = null) =>
        MeshBuilder.Combine(new[] { (mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(offset)) });

    // ---- materials and colours -----------------------------------------------------------------------------

    /// <summary>A lit material in a colour with its gloss and, when given, its specular strength.</summary>
    public static Material Lit(string name, Color colour, float gloss, float? specular = null)
    {
        var material = new Material(Material.LitShader) { Name = name, Color = colour };
        material.SetFloat(Material.GlossinessProperty, gloss);
        if (specular is { } s) material.SetFloat(Material.SpecularProperty, s);
        return material;
    }

    /// <summary>A white lit material for meshes painted in their vertices: only its gloss and specular strength.</summary>
    public static Material Surface(string name, float gloss, float specular) => Lit(name, Color.White, gloss, specular);

    public static Material Unlit(string name) => new(Material.UnlitShader) { Name = name };

    public static Color Darken(Color c, float amount) => new(c.r * (1f - amount), c.g * (1f - amount), c.b * (1f - amount), c.a);

    public static Color Lighten(Color c, float amount) => Color.Lerp(c, new Color(1f, 1f, 1f, c.a), amount);

    // ---- curves and animators ------------------------------------------------------------------------------

    /// <summary>From one value to another, flat at both ends.</summary>
    public static AnimationCurve Ease(float from, float to, float duration) =>
        new(new Keyframe(0f, from, 0f, 0f), new Keyframe(duration, to, 0f, 0f));

    /// <summary>A curve through the given points, flat at each of them.</summary>
    public static AnimationCurve FlatKeys(params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray());

    /// <summary>A curve through the given points, its tangents smoothed by the curve.</summary>
    public static AnimationCurve SmoothKeys(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (time, value) in keys) curve.AddKey(time, value);
        return curve;
    }

    /// <summary>A helper for an animator that knows the given states by name.</summary>
    public static AnimatorHelper Helper(GameObject go, Animator animator, params string[] states)
    {
        var helper = go.AddComponent<AnimatorHelper>();
        helper.Animator = animator;
        foreach (var state in states) helper.AnimStates.Add(new AnimatorHelper.AnimationHelperState { animationName = state });
        return helper;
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

    public static AnimationClip Fade(string name, string path, float from, float to, float time)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path, "CanvasGroup", "Alpha", AnimationCurve.Linear(0f, from, time, to));
        clip.Length = time;
        return clip;
    }

    /// <summary>A scale from one size to another; growing overshoots a little before it settles.</summary>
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

    // ---- interface -----------------------------------------------------------------------------------------

    /// <summary>A stretched interface root; its plain buttons get the neutral button sound.</summary>
    public static RectTransform Root(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        root.AddComponent<Hooks.ButtonSounds>();
        return rt;
    }

    /// <summary>
    /// A stretched pop-up root that fades in and out: its canvas group and the intro and outro states, clips named
    /// by the prefix. The intro swooshes as it starts.
    /// </summary>
    public static RectTransform FadingRoot(GameObject root, string controllerName, string clipPrefix, float time)
    {
        var rt = Root(root);
        root.AddComponent<CanvasGroup>();
        var intro = Fade(clipPrefix + "Intro", "", 0f, 1f, time);
        intro.AddEvent(0f, nameof(Hooks.AudioScripts.AnimEvent_PlayEntrySwoosh));
        Hooks.AudioScripts.On(root);
        Animate(root, controllerName, AnimatorUpdateMode.UnscaledTime,
            (PopUpBase.ANIM_INTRO, intro, false),
            (PopUpBase.ANIM_OUTRO, Fade(clipPrefix + "Outro", "", 1f, 0f, time), false));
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

    /// <summary>
    /// A candy button whose shadow and base (made beside it) follow it when it is hidden or shown, so hiding the
    /// button hides all of it.
    /// </summary>
    public static Button Candy(string name, Transform parent, Vector2 position, Vector2 size, string text, Color face, Color edge)
    {
        var button = UiKit.CandyButton(name, parent, position, size, text, face, edge);
        var mirror = parent.GameObject.AddComponent<ActiveMirror>();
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

    /// <summary>A key's text for a template's first look, or the fallback (the key itself by default); labels localise again when they run.</summary>
    public static string Loc(string key, string? fallback = null)
    {
        string text = Vantoro.GetLocalisedText(key);
        return string.IsNullOrEmpty(text) || text == VTLocalisation.Localisation.LocalisationManager.FALLBACK_TEXT ? fallback ?? key : text;
    }

    /// <summary>Keeps the label in its key's text when the language changes.</summary>
    public static Text Localise(Text label, string key)
    {
        LocalisedLabel.Attach(label, key);
        return label;
    }

    public static Button Localise(Button button, string key)
    {
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null) LocalisedLabel.Attach(label, key);
        return button;
    }
}
