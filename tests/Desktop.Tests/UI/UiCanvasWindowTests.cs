/*
 * Builds a small canvas scene, runs it on a headless host and lets a RaylibUiRenderer draw it into
 * an offscreen render texture inside a real window. The one test first clicks the button through
 * fed pointer input, then counts texture uploads, then saves the texture as a PNG and samples its
 * pixels. Frame ties the halves together: it steps the game, then draws what the step left.
 * ScreenRect turns layout into pixel positions, and Pixel and Near compare the saved picture with
 * the colours Build used. The window must exist before the render texture, and both must outlive
 * the renderer.
 */
using System.Numerics;
using Merivane.Desktop.UI;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Raylib_cs;
using EngineColor = Merivane.Engine.Color;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using Texture2D = Merivane.Engine.Rendering.Texture2D;
using Transform = Merivane.Engine.Transform;

namespace Merivane.Desktop.Tests.UI;

/// <summary>The interface drawn by Raylib into a logical-size render texture, clicked through injected pointer input.</summary>
[Collection(DisplayCollection.Name)]
public class UiCanvasWindowTests
{
    /// <summary>
    /// Half of the 1080x1920 layout on both axes, so layout units are halved on screen: the 620x180
    /// button covers 310x90 pixels.
    /// </summary>
    const int Width = 540, Height = 960;
    /// <summary>
    /// Used both to clear the target each frame and to fill the full-size backdrop image.
    /// </summary>
    static readonly EngineColor s_backdrop = new(0.99f, 0.93f, 0.88f, 1f);
    static readonly EngineColor s_cherry = new(0.86f, 0.25f, 0.36f, 1f);
    static readonly EngineColor s_cocoa = new(0.30f, 0.18f, 0.12f, 1f);

    /// <summary>
    /// What the test needs to reach after Build returns. Build fills the null! fields, and the
    /// button's listener raises Clicks.
    /// </summary>
    sealed class Scene
    {
        public Button Button = null!;
        public Text Title = null!;
        public Image Picture = null!;
        public Texture2D Texture = null!;
        public int Clicks;
    }

    /// <summary>
    /// Called once the host has started. The backdrop is created first, and the pixel checks depend
    /// on everything made after it being drawn over it.
    /// </summary>
    static Scene Build()
    {
        var s = new Scene();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>(); // laid out for 1080x1920, drawn at half that
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // Creates a child whose position and size are in layout units relative to its parent.
        // Asking for a RectTransform at construction is what makes the cast valid, and SetParent
        // with false keeps the local values instead of preserving the world position.
        RectTransform Place(string name, Transform parent, Vector2 pos, Vector2 size)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
            rt.SetParent(parent, false);
            rt.SizeDelta = size;
            rt.AnchoredPosition = pos;
            return rt;
        }

        var back = Place("Backdrop", canvas.Transform, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        // Anchors on opposite corners with a zero SizeDelta stretch the image over the whole
        // canvas; the zero size passed to Place means no margin here.
        back.RectTransform.AnchorMin = Vector2.Zero;
        back.RectTransform.AnchorMax = Vector2.One;
        back.Color = s_backdrop;

        var card = Place("Card", canvas.Transform, new Vector2(0, 120), new Vector2(860, 900)).GameObject.AddComponent<Image>();
        card.Sprite = Sprite.CreateRounded(60);
        card.Color = new EngineColor(1f, 0.98f, 0.95f, 1f);

        // A small procedural picture: strawberry-and-cream stripes.
        s.Texture = new Texture2D(64, 64);
        // Integer division by 8 numbers the diagonal bands, even ones pink and odd ones cream: (3,
        // 4) gives 7 / 8 = 0, pink, and (3, 6) gives 9 / 8 = 1, cream. A vertical line through the
        // picture therefore crosses both colours several times.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                s.Texture.SetPixel32(x, y, ((x + y) / 8) % 2 == 0 ? new Color32(240, 120, 150, 255) : new Color32(255, 236, 210, 255));
        s.Texture.Apply();
        s.Picture = Place("Picture", card.Transform, new Vector2(0, 120), new Vector2(420, 420)).GameObject.AddComponent<Image>();
        s.Picture.Sprite = Sprite.Create(s.Texture);

        s.Title = Place("Title", canvas.Transform, new Vector2(0, 760), new Vector2(1000, 140)).GameObject.AddComponent<Text>();
        s.Title.FontSize = 96;
        s.Title.Alignment = TextAnchor.MiddleCenter;
        s.Title.Color = s_cocoa;
        // Only the first word is underlined, so the title yields a single quad in the draw list,
        // which the test fetches with Single.
        s.Title.Value = "<u>Merivane</u> <b>Bakery</b>";

        var caption = Place("Caption", card.Transform, new Vector2(0, -260), new Vector2(800, 200)).GameObject.AddComponent<Text>();
        caption.FontSize = 44;
        caption.Alignment = TextAnchor.UpperCenter;
        caption.Color = s_cocoa;
        caption.Value = "Fresh sponge, <color=#D94060>cherry glaze</color> and sprinkles on top.";

        var buttonImage = Place("Bake", canvas.Transform, new Vector2(0, -640), new Vector2(620, 180)).GameObject.AddComponent<Image>();
        // A radius of 90 is half the 180-unit height, which makes each end a half circle. The
        // corner and end samples in the test rely on it.
        buttonImage.Sprite = Sprite.CreateRounded(90);
        buttonImage.Color = s_cherry;
        s.Button = buttonImage.GameObject.AddComponent<Button>();
        s.Button.OnClick.AddListener(() => s.Clicks++);
        var label = Place("Label", buttonImage.Transform, Vector2.Zero, new Vector2(620, 180)).GameObject.AddComponent<Text>();
        label.FontSize = 80;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = EngineColor.White;
        // The label covers the whole button, so it is taken out of hit testing and the pointer
        // lands on the image that carries the Button.
        label.RaycastTarget = false;
        label.Value = "Bake!";
        return s;
    }

    [SkippableFact]
    public void A_canvas_draws_crisp_images_and_text_and_its_button_takes_an_injected_click()
    {
        Skip.IfNot(DesktopHost.HasDisplay(), "no display (run under xvfb-run to include the window tests)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Merivane interface test");
        // InitWindow reports failure through IsWindowReady and does not throw. Skip.If throws, so
        // nothing below runs without a window.
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            Skip.If(true, "a window could not be opened here");
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-desktop-tests", Guid.NewGuid().ToString("N"));
        var target = Raylib.LoadRenderTexture(Width, Height);
        // Declared outside the try so that the finally block can dispose it, and still null if the
        // host fails to start.
        RaylibUiRenderer? ui = null;
        try
        {
            // The logical screen has the size of the render texture, so one logical point is one
            // pixel in the saved picture. Being scoped to the try block, the host is disposed
            // before the renderer and the window go.
            using var host = new HeadlessHost(new HostOptions { DataDir = dataDir, ScreenWidth = Width, ScreenHeight = Height });
            host.Start();
            var renderer = new RaylibUiRenderer();
            ui = renderer;
            var scene = Build();

            void Frame()
            {
                host.Step();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(RColor(s_backdrop));
                renderer.Draw();
                Raylib.EndTextureMode();
            }

            // One frame runs before the button's corners are read, so that the canvas has been
            // scaled and laid out.
            Frame();
            var buttonCentre = Centre(scene.Button.GetComponent<RectTransform>()!);
            // The pointer arrives over the button: hovering alone must not press it.
            Input.FeedPointer(0, buttonCentre, false);
            for (int i = 0; i < 10; i++) Frame();
            Assert.Equal(0, scene.Clicks);
            // Press and release happen at the same point, and the pair must count as exactly one
            // click.
            Input.FeedPointer(0, buttonCentre, true);
            Frame();
            Frame();
            Assert.True(scene.Button.VisualScale < 1f, "the held button sinks");
            Input.FeedPointer(0, buttonCentre, false);
            Frame();
            Assert.Equal(1, scene.Clicks);
            // Move away so the shot shows the button at rest.
            Input.FeedPointer(0, new Vector2(5, 5), false);
            // Gives the button's scale time to return to 1, as the pixel checks below assume its
            // full layout size.
            for (int i = 0; i < 20; i++) Frame();

            // Layout used the fonts the drawing used.
            Assert.Same(renderer.Fonts, UiFonts.Metrics);
            // Each texture went up once, the round mask and the picture, however many frames were drawn.
            Assert.Equal(2, renderer.TextureUploads);
            // Applying a change must send this texture again and leave the mask alone: 2 + 1 = 3.
            // The changed texel is in a corner, away from the centre column sampled later.
            scene.Texture.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
            scene.Texture.Apply();
            Frame();
            Assert.Equal(3, renderer.TextureUploads);

            string shot = Path.Combine(AppContext.BaseDirectory, "artifacts", "ui-canvas.png");
            Save(target, shot);
            var png = ImageCodec.Load(shot);
            Assert.Equal((Width, Height), (png.Width, png.Height));

            // The button: cherry in the middle, with round ends (its corner pixels show the backdrop).
            var r = ScreenRect(scene.Button.GetComponent<RectTransform>()!);
            // The button reaches 45 pixels above its centre, so 35 is still inside it but above
            // the label's glyphs.
            Assert.True(Near(Pixel(png, r.Center.X, r.Center.Y + 35), s_cherry), "cherry button body");
            // Two pixels in from the top left corner is about 61 pixels from the centre of the
            // 45-pixel end circle, so outside it.
            Assert.True(Near(Pixel(png, r.XMin + 2, r.YMax - 2), s_backdrop), "rounded corner shows the backdrop");
            Assert.True(Near(Pixel(png, r.XMin + r.Height / 2, r.Center.Y), s_cherry), "the rounded end is filled");

            // The picture's stripes are both colours.
            var pic = ScreenRect(scene.Picture.RectTransform);
            // The picture is 210 pixels high and each stripe about 26, or at most 9 samples at
            // steps of 3. More than 10 of a colour therefore takes at least two stripes of it.
            // Blended pixels with green from 150 to 220 count as neither.
            int pink = 0, cream = 0;
            for (float y = pic.YMin + 4; y < pic.YMax - 4; y += 3)
            {
                var p = Pixel(png, pic.Center.X, y);
                if (p.r > 220 && p.g < 150) pink++;
                if (p.r > 240 && p.g > 220) cream++;
            }
            Assert.True(pink > 10 && cream > 10, $"stripes: {pink} pink, {cream} cream samples");

            // The title: dark text, and an underline below the first word.
            var items = renderer.DrawList.Items.Where(i => ReferenceEquals(i.Source, scene.Title)).ToList();
            // Position is the run's top left corner with y pointing up, so the scans below go from
            // Position.Y - Height to Position.Y.
            var word = items.First(i => i.Kind == UiDrawKind.Text);
            var line = items.Single(i => i.Kind == UiDrawKind.Quad).Bounds;
            int dark = 0;
            for (float y = word.Position.Y - word.Height; y < word.Position.Y; y += 1)
                for (float x = word.Position.X; x < word.Position.X + word.Width; x += 2)
                    if (Near(Pixel(png, x, y), s_cocoa, 0.2f)) dark++;
            Assert.True(dark > 100, $"only {dark} dark samples in the title");
            // Samples one row along the middle of the line, 2 pixels in from each end. More than
            // nine tenths must be dark: of 70 samples, at least 64.
            int underline = 0, samples = 0;
            for (float x = line.XMin + 2; x < line.XMax - 2; x += 3, samples++)
                if (Near(Pixel(png, x, line.Center.Y), s_cocoa, 0.25f)) underline++;
            Assert.True(underline > samples * 9 / 10, $"underline covers {underline} of {samples} samples");

            // The glyphs end where the layout said the run ends: nothing dark right of the measured width.
            int spill = 0;
            // Starts 3 pixels past the run to allow for soft glyph edges and stops before 8, since
            // the next word is drawn in the same dark colour.
            for (float y = word.Position.Y - word.Height; y < word.Position.Y; y += 1)
                for (float x = word.Position.X + word.Width + 3; x < word.Position.X + word.Width + 8; x += 1)
                    if (Near(Pixel(png, x, y), s_cocoa, 0.2f)) spill++;
            Assert.Equal(0, spill);
        }
        finally
        {
            // The renderer and the render texture hold graphics resources, so both are released
            // while the window's context still exists.
            ui?.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static Vector2 Centre(RectTransform rt) => ScreenRect(rt).Center;

    /// <summary>
    /// Takes corner 0 as bottom left and corner 2 as top right, and reads world units as logical
    /// screen pixels.
    /// </summary>
    static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>A pixel at a logical screen point (origin bottom-left).</summary>
    static Color32 Pixel(DecodedImage png, float x, float y) =>
        png.PixelFromTop(Math.Clamp((int)x, 0, png.Width - 1), Math.Clamp(png.Height - 1 - (int)y, 0, png.Height - 1));

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance is about 20
    /// steps of 255.
    /// </summary>
    static bool Near(Color32 p, EngineColor c, float tolerance = 0.08f) =>
        MathF.Abs(p.r / 255f - c.r) < tolerance && MathF.Abs(p.g / 255f - c.g) < tolerance && MathF.Abs(p.b / 255f - c.b) < tolerance;

    static Raylib_cs.Color RColor(EngineColor c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, (byte)255);
    }

    /// <summary>
    /// Copies the texture back from the graphics card, so it must run while the window is open. The
    /// path needs a folder part, which is created if absent.
    /// </summary>
    static void Save(RenderTexture2D target, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render textures are stored bottom-up, as engine pixels are.
            var pixels = new Color32[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = new Color32(c.R, c.G, c.B, c.A);
                }
            File.WriteAllBytes(path, ImageCodec.EncodePng(image.Width, image.Height, pixels, alpha: false));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
