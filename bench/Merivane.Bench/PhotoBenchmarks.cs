using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using VTCore;
using VTCore.SaveData;
using Record = Merivane.Game.Meta.Shop.CakeScreenShotHelper.CakeScreenshotConfig;

namespace Merivane.Bench;

/// <summary>
/// The cake photos: encoding one 512x512 photo as PNG (done once per free-bake cake, in the frame the photo is
/// taken), and the display read of the eight shelves' photos, cold (every file read and decoded, as at start-up or
/// after new photos) and cached (the shelves set up again, as on every reconfiguration). The photos are drawn like
/// the real ones: a shaded cake with sprinkles on a see-through background.
/// </summary>
[MemoryDiagnoser]
public class PhotoBenchmarks
{
    const int Size = 512;
    const int Shelves = 8;

    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    Texture2D m_photo = null!;
    CakeScreenShotHelper m_helper = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-photos-" + Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();
        var boot = new GameObject("Bootstrap");
        var manager = new SaveDataManager();
        manager.Initialise(boot.AddComponent<ProjectSaveDataInterface>(), null, null);
        Vevuzari.InitialiseCoreVevuzari(manager);
        var settings = new VTFirebase.VexaGameSettings
        {
            gameplaySettings = new VTVexa.VexaGameSettings.GameplaySettings { bakeDisplayTime = 3_600_000 },
        };
        GameSaves.SetSettingsSources(() => settings, null);

        m_photo = DrawCake(1);
        long now = VTCore.Utils.TimeUtils.GetEpochTimeMills();
        var records = new List<Record>();
        for (int i = 0; i < Shelves; i++)
        {
            File.WriteAllBytes(Path.Combine(m_dataDir, i + ".png"), DrawCake(i + 2).EncodeToPNG());
            records.Add(new Record { fileName = i + ".png", timestamp = now, numOfStars = 1 + i % 3, shelfIndex = i });
        }
        BucketGameplay.GetBucket().SetList(BucketGameplay.SCREEN_SHOTS, records);
        m_helper = new GameObject("Photographer").AddComponent<CakeScreenShotHelper>();
        if (m_helper.GetScreenShotData(true).Count != Shelves) throw new InvalidOperationException("the eight photos did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    [Benchmark]
    public int EncodePhoto() => m_photo.EncodeToPNG().Length;

    [Benchmark]
    public int DisplayReadCold()
    {
        m_helper.ReleasePictures();
        int count = m_helper.GetScreenShotData(true).Count;
        // The released pictures are destroyed at the end of the frame.
        m_host.Step();
        return count;
    }

    [Benchmark]
    public int DisplayReadCached() => m_helper.GetScreenShotData(true).Count;

    /// <summary>A photo-like picture: a two-layer cake with soft shading, glaze and sprinkles, clear around it.</summary>
    static Texture2D DrawCake(int seed)
    {
        var random = new System.Random(seed);
        var texture = new Texture2D(Size, Size);
        var pixels = new Color32[Size * Size];
        float cx = Size / 2f, baseY = Size / 2f, halfWidth = 40f + seed % 5, height = 52f;
        var sponge = new Color(0.93f, 0.76f, 0.52f);
        var glaze = new Color(0.97f, 0.56f, 0.64f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x - cx) / halfWidth, dy = (y - baseY) / height;
                if (Math.Abs(dx) > 1f || dy < 0f || dy > 1.08f) continue;
                float shade = 0.75f + 0.25f * MathF.Cos(dx * MathF.PI / 2f);
                var c = dy > 0.86f ? glaze : dy is > 0.45f and < 0.52f ? new Color(1f, 0.97f, 0.9f) : sponge;
                c = new Color(c.r * shade, c.g * shade, c.b * shade, 1f);
                float edge = Math.Clamp((1f - Math.Abs(dx)) * halfWidth, 0f, 1f);
                pixels[y * Size + x] = new Color(c.r, c.g, c.b, edge);
            }
        for (int i = 0; i < 140; i++)
        {
            int x = (int)(cx + (random.NextSingle() * 2f - 1f) * halfWidth * 0.9f), y = (int)(baseY + height * (0.9f + random.NextSingle() * 0.16f));
            var colour = new Color32((byte)random.Next(120, 256), (byte)random.Next(120, 256), (byte)random.Next(120, 256), 255);
            for (int oy = 0; oy < 3; oy++)
                for (int ox = 0; ox < 2; ox++)
                    pixels[Math.Clamp(y + oy, 0, Size - 1) * Size + Math.Clamp(x + ox, 0, Size - 1)] = colour;
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
