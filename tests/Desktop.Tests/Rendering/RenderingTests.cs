/*
 * Builds two small scenes in code, runs them in a window for a fixed number of frames and checks
 * the colours of chosen pixels. Bakes is seen by a camera that draws into a render texture, which
 * Photographer saves as PNG before and after changing two materials. Crowd fills the screen with
 * instanced copies, separate objects and a textured quad, and its test also checks the number of
 * draw calls. Scenes and tests share static fields: Bakes.Files must be set before the run, while
 * the cameras, materials and matrices are filled by Build and read by the behaviours and the
 * tests.
 */
using System.Numerics;
using Merivane.Desktop.Rendering;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using EngineTexture2D = Merivane.Engine.Rendering.Texture2D;

namespace Merivane.Desktop.Tests.Rendering;

/// <summary>Drawing through the real renderer: shaders, overlay passes, render textures read back, instancing.</summary>
[Collection(DisplayCollection.Name)]
public class RenderingTests
{
    /// <summary>Runs a scene in a window for some frames; skips when no window can open. Returns the screenshot.</summary>
    static (DecodedImage image, DesktopHost host) Run(WindowRun run, Action<Scene> build, int frames)
    {
        // The scene is registered inside Configure under the same name that FirstScene asks for,
        // so the two strings must stay equal.
        var options = new HostOptions
        {
            Configure = () => SceneManager.RegisterScene("Test", build),
            FirstScene = "Test",
        };
        string shot = Path.Combine(run.DataDir, "screen.png");
        var host = run.Run(options, frames, shot);
        return (ImageCodec.Load(shot), host);
    }

    /// <summary>
    /// Judges by the largest difference in a single channel, not by a sum, and ignores alpha. With
    /// the default tolerance an expected 0.6, which is 153 as a byte, accepts 156 and rejects 158.
    /// </summary>
    static void AssertColour(Color expected, Color32 actual, string where, float tolerance = 4f / 255f)
    {
        float d = MathF.Max(MathF.Abs(actual.r / 255f - expected.r), MathF.Max(MathF.Abs(actual.g / 255f - expected.g), MathF.Abs(actual.b / 255f - expected.b)));
        Assert.True(d <= tolerance, $"{where}: expected {(Color32)expected} but found ({actual.r}, {actual.g}, {actual.b})");
    }

    /// <summary>
    /// Several materials may be given for one mesh: the decorated cylinder passes its base first
    /// and the overlay second, so the pattern is drawn over the base.
    /// </summary>
    static GameObject Part(string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return go;
    }

    /// <summary>Lit cylinders seen from straight above, under a light from straight above: a top shows its albedo.</summary>
    static class Bakes
    {
        public static readonly Color Raw = new(0.95f, 0.85f, 0.60f);
        public static readonly Color Baked = new(0.60f, 0.35f, 0.15f);
        public static readonly Color Base = new(0.90f, 0.90f, 0.90f);
        public static readonly Color Clear = new(0.20f, 0.30f, 0.50f);
        public const int Size = 256;

        public static Camera Photo = null!;
        public static Material Left = null!, Overlay = null!;
        /// <summary>
        /// Where Photographer writes its pictures: index 0 before the material change, index 1
        /// after it.
        /// </summary>
        public static string[] Files = Array.Empty<string>();

        public static void Build(Scene scene)
        {
            // Ambient 0.2 and the sun's 0.8 add up to 1 on a face pointing straight up, so the
            // tops show their material colour unscaled. Changing one without the other breaks the
            // colour checks.
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Intensity = 0.8f;
            sun.Transform.Rotation = Quat.Euler(90, 0, 0);

            // The photo camera draws into its own texture, so this one serves the window; the test
            // does not check what it shows.
            var screen = new GameObject("Screen Camera").AddComponent<Camera>();
            screen.Transform.Position = new Vector3(0, 0, -10);

            var photoObject = new GameObject("Photo Camera");
            Photo = photoObject.AddComponent<Camera>();
            Photo.Orthographic = true;
            // Half the height of the view: the square texture covers -3 to 3 on x and z, about 43
            // pixels per unit.
            Photo.OrthographicSize = 3f;
            Photo.NearClip = 0.1f;
            Photo.FarClip = 20f;
            Photo.ClearColor = Clear;
            Photo.TargetTexture = new RenderTexture(Size, Size);
            photoObject.Transform.Position = new Vector3(0, 5, 0);
            photoObject.Transform.Rotation = Quat.Euler(90, 0, 0);

            // Kept in a field because Photographer changes its blend later; the right cylinder's
            // material stays at 1.
            Left = CrossFade(0f);
            // Radius 0.8 at x = -2 and 2 beside radius 1.2 in the middle: the cylinders meet at x
            // = -1.2 and 1.2 without overlapping.
            Part("Raw", MeshBuilder.Cylinder(0.8f, 0.4f, 64), new Vector3(-2f, 0, 0), Left);
            Part("Baked", MeshBuilder.Cylinder(0.8f, 0.4f, 64), new Vector3(2f, 0, 0), CrossFade(1f));

            // A 2x2 pattern laid over the middle cylinder: blue and green corners, the others see-through.
            var pattern = new EngineTexture2D(2, 2) { FilterMode = FilterMode.Point };
            pattern.SetPixel32(0, 0, new Color32(0, 0, 255, 255));
            pattern.SetPixel32(1, 1, new Color32(0, 255, 0, 255));
            // The see-through texels are red with zero alpha, so a pass that ignored alpha would
            // show red and fail the base colour check.
            pattern.SetPixel32(1, 0, new Color32(255, 0, 0, 0));
            pattern.SetPixel32(0, 1, new Color32(255, 0, 0, 0));
            pattern.Apply();
            Overlay = new Material(Material.ProjectedOverlayShader) { Name = "Pattern", MainTexture = pattern };
            // A scale of 2 and an offset of 0.5 lay the pattern over -1 to 1 on x and z. The point
            // x = 0.5 gives 0.5 / 2 + 0.5 = 0.75, which falls in the second texel. The cylinder
            // reaches to 1.2, so a rim of plain base stays visible.
            Overlay.SetVector(Material.OverlayScaleProperty, new Vector4(2, 2, 0, 0));
            Overlay.SetVector(Material.OverlayOffsetProperty, new Vector4(0.5f, 0.5f, 0, 0));
            Part("Decorated", MeshBuilder.Cylinder(1.2f, 0.4f, 64), Vector3.Zero, new Material { Color = Base, Name = "Base" }, Overlay);

            new GameObject("Photographer").AddComponent<Photographer>();
        }

        static Material CrossFade(float blend)
        {
            var m = new Material(Material.CrossFadeShader) { Color = Raw };
            m.SetColor(Material.SecondColorProperty, Baked);
            m.SetFloat(Material.BlendProperty, blend);
            return m;
        }
    }

    /// <summary>Takes a photo on frame 3, changes the materials, and takes another on frame 5.</summary>
    sealed class Photographer : Behaviour
    {
        /// <summary>
        /// Counts this component's own updates, the first being 1.
        /// </summary>
        int m_frame;

        protected override void Update()
        {
            m_frame++;
            if (m_frame == 3) Save(0);
            // The change has a frame to itself between the two photos, so the first shows only the
            // old values and the second only the new ones.
            if (m_frame == 4)
            {
                Bakes.Left.SetFloat(Material.BlendProperty, 1f);
                Bakes.Overlay.SetFloat(Material.OverlayRotationProperty, 90f);
            }
            if (m_frame == 5) Save(1);
        }

        static void Save(int index)
        {
            var photo = Bakes.Photo.RenderToTexture2D();
            File.WriteAllBytes(Bakes.Files[index], photo.EncodeToPNG());
        }
    }

    [SkippableFact]
    public void CrossFadeAndOverlayPassesDrawIntoARenderTextureReadBackAsPng()
    {
        using var run = new WindowRun();
        // Must be set before the run, since Save indexes this array while the frames go by.
        Bakes.Files = new[] { Path.Combine(run.DataDir, "photo-0.png"), Path.Combine(run.DataDir, "photo-1.png") };
        // Eight frames leave room for the second photo, which is taken on the fifth update.
        Run(run, Bakes.Build, 8);
        var first = ImageCodec.Load(Bakes.Files[0]);
        var second = ImageCodec.Load(Bakes.Files[1]);
        Assert.Equal((Bakes.Size, Bakes.Size), (first.Width, first.Height));

        // The photo camera is a plain top-down orthographic view: world (x, z) to pixels, rows counted from the top.
        Color32 At(DecodedImage image, float x, float z)
        {
            // For x = -2 this gives (-2 / 3 * 0.5 + 0.5) * 256 = 42.7, so column 42. For z = 2.8
            // the line below gives 247, which becomes row 8 from the top: larger z lies higher in
            // the picture.
            float px = (x / (Bakes.Photo.OrthographicSize * Bakes.Photo.Aspect) * 0.5f + 0.5f) * Bakes.Size;
            float py = (z / Bakes.Photo.OrthographicSize * 0.5f + 0.5f) * Bakes.Size;
            return image.PixelFromTop((int)px, Bakes.Size - 1 - (int)py);
        }

        AssertColour(Bakes.Clear, At(first, 0f, 2.8f), "the clear colour");
        AssertColour(Bakes.Raw, At(first, -2f, 0f), "blend 0 shows the first look");
        AssertColour(Bakes.Baked, At(first, 2f, 0f), "blend 1 shows the second look");
        AssertColour(new Color(0, 0, 1), At(first, -0.5f, -0.5f), "the overlay's blue corner");
        AssertColour(new Color(0, 1, 0), At(first, 0.5f, 0.5f), "the overlay's green corner");
        AssertColour(Bakes.Base, At(first, 0.5f, -0.5f), "a see-through part of the overlay");
        AssertColour(Bakes.Base, At(first, 0f, 1.1f), "outside the overlay's square");

        // After the changes: the left cylinder has baked, and the pattern turned a quarter about y.
        AssertColour(Bakes.Baked, At(second, -2f, 0f), "the changed blend");
        // Seen from above with z upwards, the turn is anticlockwise: blue goes from lower left to
        // lower right, green from upper right to upper left.
        AssertColour(new Color(0, 0, 1), At(second, 0.5f, -0.5f), "the turned blue corner");
        AssertColour(new Color(0, 1, 0), At(second, -0.5f, 0.5f), "the turned green corner");
        // Proves the pattern moved rather than being drawn a second time.
        AssertColour(Bakes.Base, At(second, -0.5f, -0.5f), "where blue was");
    }

    /// <summary>Many copies, sprites, lines and a render texture shown on a quad, on the screen.</summary>
    static class Crowd
    {
        public static readonly Color Background = new(0.9f, 0.9f, 0.9f);
        public static readonly Color Queued = new(1f, 0f, 0f);
        public static readonly Color Instanced = new(0f, 0.8f, 0f);
        public static readonly Color Mirror = new(1f, 0.5f, 0f);
        public static readonly Color Separate = new(0f, 0f, 1f);
        /// <summary>
        /// Build fills these fields; QueueEveryFrame reads the mesh, material and matrices during
        /// the run, and the test reads the camera and matrices afterwards.
        /// </summary>
        public static Camera Camera = null!;
        public static Mesh Piece = null!;
        public static Material QueuedMaterial = null!;
        public static Matrix4x4[] Matrices = Array.Empty<Matrix4x4>();

        public static void Build(Scene scene)
        {
            Camera = new GameObject("Camera").AddComponent<Camera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 8f;
            Camera.ClearColor = Background;
            Camera.Transform.Position = new Vector3(0, 0, -10);
            // Everything except layer 8, which is left to the mirror camera.
            Camera.CullingMask = ~(1 << 8);

            // 2,000 small squares in the upper half, queued again every frame.
            Piece = MeshBuilder.Box(new Vector3(0.05f));
            QueuedMaterial = new Material(Material.UnlitShader) { Color = Queued };
            Matrices = new Matrix4x4[2000];
            // Fifty columns by forty rows: i = 0 lies at (-4, 1) and i = 1999 at (3.84, 7.24),
            // still under the view's upper edge at 8. Steps of 0.16 leave gaps between the small
            // boxes, which the test samples.
            for (int i = 0; i < Matrices.Length; i++)
                Matrices[i] = Matrix4x4.CreateTranslation(-4f + (i % 50) * 0.16f, 1f + (i / 50) * 0.16f, 0);
            new GameObject("Queue").AddComponent<QueueEveryFrame>();

            // The same as a component, lower left.
            var inst = new GameObject("Instancer").AddComponent<MeshInstancer>();
            inst.Mesh = MeshBuilder.Box(new Vector3(0.3f));
            inst.SharedMaterial = new Material(Material.UnlitShader) { Color = Instanced };
            // Ten by ten copies whose spacing equals the box size, so they join into one solid
            // block.
            for (int i = 0; i < 100; i++) inst.Add(new Vector3((i % 10) * 0.3f, (i / 10) * 0.3f, 0), Quaternion.Identity, Vector3.One);
            // The copies were added relative to the instancer, so moving it afterwards carries
            // them along.
            inst.Transform.Position = new Vector3(-4f, -6f, 0);

            // 400 objects of their own sharing a mesh and a material, lower right.
            var crumb = MeshBuilder.Box(new Vector3(0.1f));
            var crumbMaterial = new Material(Material.UnlitShader) { Color = Separate };
            // Twenty by twenty, from (1, -2) to (3.85, -4.85). The shared mesh and material are
            // what let these objects be drawn together; a material for each would push the draw
            // count over the test's limit.
            for (int i = 0; i < 400; i++)
            {
                var go = new GameObject($"Crumb {i}");
                go.Transform.Position = new Vector3(1f + (i % 20) * 0.15f, -2f - (i / 20) * 0.15f, 0);
                go.AddComponent<MeshFilter>().SharedMesh = crumb;
                go.AddComponent<MeshRenderer>().SharedMaterial = crumbMaterial;
            }

            // A second camera sees only layer 8 and draws into a texture; a quad on the screen shows that texture.
            var mirrorCamera = new GameObject("Mirror Camera").AddComponent<Camera>();
            // No object in this scene is put on layer 8, so the texture holds nothing but the
            // clear colour, which is what the test looks for on the quad.
            mirrorCamera.CullingMask = 1 << 8;
            mirrorCamera.ClearColor = Mirror;
            mirrorCamera.TargetTexture = new RenderTexture(64, 64);
            mirrorCamera.Transform.Position = new Vector3(100, 0, -10);
            var quad = new GameObject("Mirror") { Layer = 0 };
            // The quad's centre at y = -5 lies below the last row of crumbs at -4.85, so the
            // sampled point is not covered by one.
            quad.Transform.Position = new Vector3(2.5f, -5f, 0);
            // Stands the flat grid up to face the camera, which looks along z from -10.
            quad.Transform.Rotation = Quat.Euler(-90, 0, 0);
            quad.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.PlaneGrid(2f, 2f, 1, 1);
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.UnlitShader) { MainTexture = mirrorCamera.TargetTexture };
        }
    }

    sealed class QueueEveryFrame : Behaviour
    {
        protected override void Update() => Graphics.DrawMeshInstanced(Crowd.Piece, Crowd.QueuedMaterial, Crowd.Matrices);
    }

    [SkippableFact]
    public void ThousandsOfCopiesDrawInstancedAndRenderTexturesCanBeSampled()
    {
        using var run = new WindowRun();
        var (image, host) = Run(run, Crowd.Build, 6);
        // Queued copies, the instancer, the 400 separate objects and the quad: a handful of draws, not hundreds.
        Assert.InRange(host.DrawCalls, 4, 8);
        Color32 At(Vector3 world)
        {
            // Screen y counts from the bottom, so it is turned into a row from the top.
            var s = Crowd.Camera.WorldToScreenPoint(world);
            return image.PixelFromTop((int)s.X, image.Height - 1 - (int)s.Y);
        }
        // Every queued copy lands where its matrix says; between them the background shows.
        int hits = 0;
        // 37 shares no factor with the 50 columns, so the samples spread over different columns
        // and rows instead of following one line.
        for (int i = 0; i < Crowd.Matrices.Length; i += 37)
        {
            var p = Crowd.Matrices[i].Translation;
            var pixel = At(p);
            // Red alone would not do, because the light grey background has a red of about 230
            // too; the low green tells them apart.
            if (pixel.r > 200 && pixel.g < 60) hits++;
        }
        // The division rounds up to the number of samples: 2036 / 37 gives 55, for indices 0 to
        // 1998. One missing copy among them fails the test.
        Assert.Equal((Crowd.Matrices.Length + 36) / 37, hits);
        // Half a step along both axes, the middle of the gap between four copies.
        AssertColour(Crowd.Background, At(new Vector3(-4f + 0.08f, 1.08f, 0)), "between copies");
        AssertColour(Crowd.Instanced, At(new Vector3(-4f + 0.9f, -6f + 0.9f, 0)), "the instancer's copies");
        AssertColour(Crowd.Background, At(new Vector3(-4f - 0.5f, -6f, 0)), "outside the instancer");
        AssertColour(Crowd.Mirror, At(new Vector3(2.5f, -5f, 0)), "the render texture on the quad");
        AssertColour(Crowd.Separate, At(new Vector3(1f, -2f, 0)), "the first separate object");
        // Column 19 and row 19, the place of crumb 399.
        AssertColour(Crowd.Separate, At(new Vector3(1f + 19 * 0.15f, -2f - 19 * 0.15f, 0)), "the last separate object");
        AssertColour(Crowd.Background, At(new Vector3(1f + 0.075f, -2f - 0.075f, 0)), "between separate objects");
    }

}
