/*
 * Builds the game scene in two halves: BuildBackdrop sets the 3D view of the turning cake, and
 * BuildGameplayCanvas lays the interface over it. Part, Surface and Unlit serve the first half,
 * Rect and Label the second, and nearly all tunable numbers are read through the alias V. The
 * halves share no objects, but within each the order matters: parents exist before their children,
 * and sibling order decides what covers what on the canvas.
 */
using System.Numerics;
using Merivane.Content;
using Merivane.Content.UI;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using VTCore.UI;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Scenes.GameSceneValues;

namespace Merivane.Scenes;

/// <summary>Turns its object steadily about the world's up axis, like a cake on a turntable.</summary>
public sealed class SlowSpin : Behaviour
{
    public float DegreesPerSecond = 18f;

    /// <summary>
    /// The world axis keeps the turn upright even if the object itself is tilted; the angle is per
    /// second, so slow frames turn it further and the speed holds.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>
/// The game scene: a layered cake turning on its plate under a soft warm light, and the gameplay canvas, which
/// registers with the core interface (that lets start-up loading complete). Until the start screen exists, the canvas
/// holds the game's name and a start screen area.
/// </summary>
public static class GameScene
{
    public const string Name = V.SceneName;
    public const string GameplayCanvasName = "GameplayCanvas";
    public const string StartScreenAreaName = "StartScreenArea";

    public static void Build(Scene scene)
    {
        BuildBackdrop();
        BuildGameplayCanvas();
    }

    static void BuildBackdrop()
    {
        RenderSettings.AmbientLight = V.Ambient;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = V.Background;
        camera.FieldOfView = V.FieldOfView;
        camera.NearClip = 0.1f;
        // The near and far clips must enclose both the cake, about 9 units away, and the backdrop
        // at 60.
        camera.FarClip = 100f;
        cameraObject.Transform.Position = V.CameraPosition;
        cameraObject.Transform.LookAt(V.CameraTarget);

        // A soft vertical gradient behind everything, sized to just overfill the view.
        float backdropHeight = 2.2f * V.BackdropDistance * MathF.Tan(V.FieldOfView * Mathf.Deg2Rad / 2f);
        // Placed straight ahead in camera space, so the gradient needs no knowledge of where the
        // camera stands or looks. Its size follows from the view angle and distance, and changing
        // either value resizes it.
        var backdrop = Part(cameraObject, "Backdrop",
            CakeMeshes.Backdrop(backdropHeight, backdropHeight, V.SkyBottom, V.SkyTop), Unlit("Backdrop"),
            new Vector3(0, 0, V.BackdropDistance));
        // No turn relative to the camera, which keeps the sheet square to the line of sight.
        backdrop.Transform.LocalRotation = Quaternion.Identity;

        var lightObject = new GameObject("Sun");
        var light = lightObject.AddComponent<Light>();
        light.Color = V.LightColor;
        light.Intensity = V.LightIntensity;
        lightObject.Transform.EulerAngles = V.LightEuler;

        var turntable = new GameObject("Turntable");
        turntable.AddComponent<SlowSpin>().DegreesPerSecond = V.SpinDegreesPerSecond;

        var sponge = Surface("Sponge", 0.25f, 0.06f);
        var cream = Surface("Cream", 0.45f, 0.18f);
        var glaze = Surface("Glaze", 0.9f, 0.65f);
        var porcelain = Surface("Porcelain", 0.8f, 0.45f);
        var cherry = Surface("Cherry", 0.95f, 0.9f);
        var shadow = Unlit("Shadow");
        // Moves the contact shadow to the transparent queue, apart from the solid parts; its 0.003
        // lift below keeps it off the turntable's zero plane.
        shadow.RenderQueue = Material.TransparentQueue;

        Part(turntable, "Plate", CakeMeshes.Plate(), porcelain);
        Part(turntable, "Shadow", CakeMeshes.ContactShadow(), shadow, new Vector3(0, 0.003f, 0));
        Part(turntable, "Sponge Bottom", CakeMeshes.Sponge(0f), sponge);
        Part(turntable, "Filling", CakeMeshes.Filling(CakeMeshes.LayerHeight), cream);
        Part(turntable, "Sponge Top", CakeMeshes.Sponge(CakeMeshes.LayerHeight + CakeMeshes.FillingHeight), sponge);
        // Base height for everything on top of the cake: the glaze starts here, and the rosettes
        // and cherry are measured from here plus the glaze thickness.
        float top = CakeMeshes.SpongeTopHeight;
        Part(turntable, "Glaze", CakeMeshes.Glaze(top), glaze);

        var rosette = CakeMeshes.Rosette();
        float glazeTop = top + CakeMeshes.GlazeThickness;
        for (int i = 0; i < V.Rosettes; i++)
        {
            float angle = 2f * MathF.PI * i / V.Rosettes;
            // Cosine and sine walk the circle in the horizontal plane, while the height is 0.01
            // under the glaze top so that each rosette's origin sinks slightly into the glaze.
            var position = new Vector3(V.RosetteRing * MathF.Cos(angle), glazeTop - 0.01f, V.RosetteRing * MathF.Sin(angle));
            var part = Part(turntable, $"Rosette {i + 1}", rosette, cream, position);
            part.Transform.LocalRotation = Quat.Euler(0, i * 37f, 0);
        }
        // The returned object is kept because the stem hangs from it; moving the cherry moves the
        // stem too.
        var cherryPart = Part(turntable, "Cherry", CakeMeshes.Cherry(), cherry, new Vector3(0, glazeTop + 0.11f, 0));
        Part(cherryPart, "Stem", CakeMeshes.Stem(), sponge, new Vector3(0, 0.07f, 0));
    }

    static void BuildGameplayCanvas()
    {
        // Created with a RectTransform from the start, since the labels and panels below are laid
        // out relative to it.
        var canvasObject = new GameObject(GameplayCanvasName, typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = V.GameplayCanvasSortingOrder;
        canvasObject.AddComponent<CanvasScaler>();

        var title = Label("Title", canvas.Transform, V.TitlePosition, new Vector2(1040, 240), V.Title, V.TitleSize, V.TitleColor);
        title.FontStyle = FontStyle.Bold;
        // A pale copy a few units down-right lifts the title off the sky.
        var titleShadow = Label("TitleShadow", canvas.Transform, V.TitlePosition + new Vector2(5, -6), new Vector2(1040, 240),
            V.Title, V.TitleSize, V.TitleShadow);
        titleShadow.FontStyle = FontStyle.Bold;
        // Later siblings draw over earlier ones, so the shadow, created after the title, must be
        // moved to the front of the list to appear behind it.
        titleShadow.Transform.SetAsFirstSibling();
        Label("Tagline", canvas.Transform, V.TaglinePosition, new Vector2(1000, 100), V.Tagline, V.TaglineSize, V.TaglineColor);

        // Where the start screen will stand; for now a card with the level to play.
        var area = Rect(StartScreenAreaName, canvas.Transform, V.PanelPosition, V.PanelSize);
        var panel = area.GameObject.AddComponent<Image>();
        panel.Sprite = UiArt.Rounded(60);
        panel.Color = V.PanelColor;
        // A child of the panel, so it draws over it and moves with it; zero offset leaves it at
        // its anchor there.
        var badge = Rect("LevelBadge", area, Vector2.Zero, V.BadgeSize).GameObject.AddComponent<Image>();
        badge.Sprite = UiArt.Pill;
        badge.Color = V.BadgeColor;
        var badgeText = Label("LevelText", badge.Transform, Vector2.Zero, V.BadgeSize, V.BadgeText, V.BadgeTextSize, UiPalette.White);
        badgeText.FontStyle = FontStyle.Bold;

        // Added after the canvas and its contents are built, then given the canvas, the banner
        // setting and the gameplay flag. Without the flag this would not be marked as the gameplay
        // canvas.
        var vantoro = canvasObject.AddComponent<VantoroCanvas>();
        vantoro.Canvas = canvas;
        vantoro.AdjustBottomToBanners = V.AdjustBottomToBanners;
        vantoro.IsGameplayCanvas = true;
    }

    /// <summary>
    /// The cast holds only because the object is created with a RectTransform; a plain Transform
    /// would throw. Anchors and pivot are left at their defaults, so position is an offset from the
    /// default anchor.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Builds on Rect for placement. Text wider than its box runs past the sides instead of
    /// wrapping, and with ray casting off a label does not catch presses meant for what lies
    /// beneath it.
    /// </summary>
    static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string value, int fontSize, Color color)
    {
        var text = Rect(name, parent, position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Only gloss and specular strength are set here, so parts given the same material share both;
    /// changing one later changes each of them.
    /// </summary>
    static Material Surface(string name, float glossiness, float specular)
    {
        var m = new Material { Name = name };
        m.SetFloat(Material.GlossinessProperty, glossiness);
        m.SetFloat(Material.SpecularProperty, specular);
        return m;
    }

    /// <summary>
    /// For surfaces that must keep their own colours whatever the sun and ambient light are: the
    /// backdrop and the contact shadow.
    /// </summary>
    static Material Unlit(string name) => new(Material.UnlitShader) { Name = name };

    /// <summary>
    /// Returns the new object so the caller can turn it or hang further parts from it. Mesh and
    /// material are assigned as shared references, which lets the ten rosettes use one of each.
    /// </summary>
    static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
