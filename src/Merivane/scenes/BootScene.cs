/*
 * Builds the boot scene in code: Build sets the ambient light, then creates the camera with a
 * gradient fixed to it, a light, a turntable carrying the cake, and the title text. Colours,
 * positions and sizes come mostly from the nested Look class, while Part, Surface and Unlit make
 * the pieces and their materials. Each cake piece hangs below the turntable, so one SlowSpin on
 * that object turns the whole cake while the camera, backdrop, light and title stay still.
 */
using System.Numerics;
using Merivane.Content;
using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Scenes;

/// <summary>Turns its object steadily about the world's up axis, like a cake on a turntable.</summary>
public sealed class SlowSpin : Behaviour
{
    public float DegreesPerSecond = 18f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 18 degrees per
    /// second a full turn takes 20 seconds, about 0.3 degrees per frame at 60 frames per second.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>The first scene: a layered cake turning slowly on its plate under a soft warm light, and the game's name.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>The boot scene's values, in one place.</summary>
    static class Look
    {
        public static readonly Color Background = new(0.80f, 0.89f, 0.96f);
        public static readonly Color SkyTop = new(0.80f, 0.89f, 0.98f);
        public static readonly Color SkyBottom = new(0.99f, 0.88f, 0.85f);
        /// <summary>
        /// Has to stay under the camera's far clip of 100 set in Build, or the backdrop would be
        /// clipped away.
        /// </summary>
        public const float BackdropDistance = 60f;
        public static readonly Color Ambient = new(0.50f, 0.47f, 0.52f);
        public static readonly Color LightColor = new(1.00f, 0.94f, 0.86f);
        public const float LightIntensity = 0.85f;
        public static readonly Vector3 LightEuler = new(48f, -35f, 0f);

        /// <summary>
        /// Together with the target this gives a downward view of about 30 degrees: a drop of 4.65
        /// over a depth of 7.9.
        /// </summary>
        public static readonly Vector3 CameraPosition = new(0f, 5.0f, -7.9f);
        public static readonly Vector3 CameraTarget = new(0f, 0.35f, 0f);
        public const float FieldOfView = 33f;

        public const float SpinDegreesPerSecond = 18f;
        public const int Rosettes = 10;
        /// <summary>
        /// Radius of the rosette circle around the turntable's axis; ten rosettes at 0.8 put
        /// neighbours about 0.49 apart.
        /// </summary>
        public const float RosetteRing = 0.8f;

        public const string Title = Application.ProductName;
        public static readonly Vector2 TitlePosition = new(0.5f, 0.85f);
        public const float TitleSize = 150f;
        public static readonly Color TitleColor = new(0.47f, 0.25f, 0.24f);
        public static readonly Color TitleShadow = new(1f, 1f, 1f, 0.7f);
    }

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = Look.Ambient;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Look.Background;
        camera.FieldOfView = Look.FieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        cameraObject.Transform.Position = Look.CameraPosition;
        // Aims from the current position, so the position must be set before this call.
        cameraObject.Transform.LookAt(Look.CameraTarget);

        // A soft vertical gradient behind everything, sized to just overfill the view.
        float backdropHeight = 2.2f * Look.BackdropDistance * MathF.Tan(Look.FieldOfView * Mathf.Deg2Rad / 2f);
        // At 33 degrees and distance 60 the view spans about 35.5 units; the factor 2.2 instead of
        // 2 makes the sheet 39.1, a tenth larger. As a child of the camera it keeps filling the
        // view if the camera is moved.
        var backdrop = Part(cameraObject, "Backdrop",
            CakeMeshes.Backdrop(backdropHeight, backdropHeight, Look.SkyBottom, Look.SkyTop), Unlit("Backdrop"),
            new Vector3(0, 0, Look.BackdropDistance));
        backdrop.Transform.LocalRotation = Quaternion.Identity;

        var lightObject = new GameObject("Sun");
        var light = lightObject.AddComponent<Light>();
        light.Color = Look.LightColor;
        light.Intensity = Look.LightIntensity;
        lightObject.Transform.EulerAngles = Look.LightEuler;

        var turntable = new GameObject("Turntable");
        turntable.AddComponent<SlowSpin>().DegreesPerSecond = Look.SpinDegreesPerSecond;

        var sponge = Surface("Sponge", 0.25f, 0.06f);
        var cream = Surface("Cream", 0.45f, 0.18f);
        var glaze = Surface("Glaze", 0.9f, 0.65f);
        var porcelain = Surface("Porcelain", 0.8f, 0.45f);
        var cherry = Surface("Cherry", 0.95f, 0.9f);
        var shadow = Unlit("Shadow");
        shadow.RenderQueue = Material.TransparentQueue;

        Part(turntable, "Plate", CakeMeshes.Plate(), porcelain);
        Part(turntable, "Shadow", CakeMeshes.ContactShadow(), shadow, new Vector3(0, 0.003f, 0));
        // The layers stay at local zero, and their height goes into the mesh call instead: each
        // starts where the one below ends, so a changed layer height must carry through to the
        // glaze and toppings.
        Part(turntable, "Sponge Bottom", CakeMeshes.Sponge(0f), sponge);
        Part(turntable, "Filling", CakeMeshes.Filling(CakeMeshes.LayerHeight), cream);
        Part(turntable, "Sponge Top", CakeMeshes.Sponge(CakeMeshes.LayerHeight + CakeMeshes.FillingHeight), sponge);
        float top = CakeMeshes.SpongeTopHeight;
        Part(turntable, "Glaze", CakeMeshes.Glaze(top), glaze);

        var rosette = CakeMeshes.Rosette();
        float glazeTop = top + CakeMeshes.GlazeThickness;
        for (int i = 0; i < Look.Rosettes; i++)
        {
            // Spreads the rosettes evenly: with ten, each step is 36 degrees, so number 1 sits at
            // x = 0.8 and number 6 opposite at x = -0.8.
            float angle = 2f * MathF.PI * i / Look.Rosettes;
            var position = new Vector3(Look.RosetteRing * MathF.Cos(angle), glazeTop - 0.01f, Look.RosetteRing * MathF.Sin(angle));
            var part = Part(turntable, $"Rosette {i + 1}", rosette, cream, position);
            // The rosettes share one mesh; turning each 37 degrees further than the last keeps
            // them from looking like copies.
            part.Transform.LocalRotation = Quat.Euler(0, i * 37f, 0);
        }
        var cherryPart = Part(turntable, "Cherry", CakeMeshes.Cherry(), cherry, new Vector3(0, glazeTop + 0.11f, 0));
        // Parented to the cherry, so its offset adds to the cherry's: 0.11 + 0.07 puts it 0.18
        // above the glaze.
        Part(cherryPart, "Stem", CakeMeshes.Stem(), sponge, new Vector3(0, 0.07f, 0));

        var title = new GameObject("Title").AddComponent<ScreenText>();
        title.Text = Look.Title;
        title.Position = Look.TitlePosition;
        title.FontSize = Look.TitleSize;
        title.Color = Look.TitleColor;
        title.ShadowColor = Look.TitleShadow;
        title.Bold = true;
    }

    static Material Surface(string name, float glossiness, float specular)
    {
        var m = new Material { Name = name };
        m.SetFloat(Material.GlossinessProperty, glossiness);
        m.SetFloat(Material.SpecularProperty, specular);
        return m;
    }

    static Material Unlit(string name) => new(Material.UnlitShader) { Name = name };

    /// <summary>
    /// Passing false to SetParent keeps the local values instead of preserving the world placement,
    /// so position is read in the parent's space; left out, it is the parent's origin.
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
