/*
 * Builds one canvas in code, then measures what it costs to turn it into a draw list again. Three
 * benchmarks end in a rebuild of m_list and differ in what they disturb first: nothing, the label
 * texts or the screen size. The fourth asks the event system for a hit instead. Setup finishes
 * with a rebuild of its own, so the measured calls start from a screen that has already been
 * through one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Bench;

/// <summary>
/// Per-frame interface work on a screen of 300 elements: a scrolling list of 50 rows (a rounded row, an icon and a
/// label each) in a vertical layout group, a grid of 100 sliced tiles, and 25 buttons with labels.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    HeadlessHost m_host = null!;
    string m_dataDir = null!;
    UiDrawList m_list = null!;
    Text[] m_labels = null!;
    EventSystem m_events = null!;
    /// <summary>
    /// Shared by the text and the resize benchmark; it grows by one per call, so each call's input
    /// differs from that of the call before.
    /// </summary>
    int m_tick;

    [GlobalSetup]
    public void Setup()
    {
        m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench", Guid.NewGuid().ToString("N"));
        m_host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        m_host.Start();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        m_events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = canvasGo.Transform;
        var rounded = Sprite.CreateRounded(24);
        var tileTexture = new Merivane.Engine.Rendering.Texture2D(32, 32);
        var tile = Sprite.Create(tileTexture, new Vector4(8, 8, 8, 8));
        // Counts images and texts but not their containers: 50 x 3 + 100 + 25 x 2 = 300, which is
        // checked once everything is built.
        int count = 0;

        var list = Rect("List", root, new Vector2(0, 300), new Vector2(1000, 1200));
        list.GameObject.AddComponent<RectMask2D>();
        // 50 rows of 100 with 10 of spacing each make 5,500, far taller than the 1,200 of the
        // masked list, so only about eleven rows fit in view.
        var content = Rect("Content", list, Vector2.Zero, new Vector2(1000, 50 * 110));
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.ChildForceExpandHeight = false;
        var labels = new List<Text>();
        for (int i = 0; i < 50; i++)
        {
            var row = Rect("Row" + i, content, Vector2.Zero, new Vector2(1000, 100));
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            var bg = row.GameObject.AddComponent<Image>();
            bg.Sprite = rounded;
            var icon = Rect("Icon", row, new Vector2(-420, 0), new Vector2(80, 80)).GameObject.AddComponent<Image>();
            icon.Sprite = Sprite.CreateCircle();
            var label = Rect("Label", row, new Vector2(60, 0), new Vector2(760, 90)).GameObject.AddComponent<Text>();
            label.FontSize = 40;
            label.Value = $"Cake <b>{i}</b>: <color=#D94060>cherry</color> glaze with sprinkles";
            labels.Add(label);
            count += 3;
        }

        var grid = Rect("Grid", root, new Vector2(0, -500), new Vector2(1000, 400));
        var gl = grid.GameObject.AddComponent<GridLayoutGroup>();
        // With its spacing a cell takes 100 x 40, so ten columns and ten rows of tiles fill the
        // 1000 x 400 grid.
        gl.CellSize = new Vector2(90, 35);
        gl.Spacing = new Vector2(10, 5);
        for (int i = 0; i < 100; i++)
        {
            var t = Rect("Tile" + i, grid, Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
            t.Sprite = tile;
            t.Type = ImageType.Sliced;
            count++;
        }

        for (int i = 0; i < 25; i++)
        {
            // Five columns by five rows, using integer division for the row: i = 7 gives column 2
            // and row 1, so x = 0 and y = -710.
            var b = Rect("Button" + i, root, new Vector2(-400 + (i % 5) * 200, -760 + (i / 5) * 50), new Vector2(180, 45)).GameObject.AddComponent<Image>();
            b.Sprite = rounded;
            b.GameObject.AddComponent<Button>();
            var label = Rect("Label", b.Transform, Vector2.Zero, new Vector2(180, 45)).GameObject.AddComponent<Text>();
            label.FontSize = 30;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Value = "Buy " + i;
            labels.Add(label);
            count += 2;
        }
        if (count != 300) throw new InvalidOperationException($"the screen has {count} elements, not 300");
        m_labels = labels.ToArray();
        m_list = new UiDrawList();
        m_list.Rebuild();
    }

    /// <summary>
    /// Makes a child placed relative to its parent. Passing typeof(RectTransform) to the
    /// constructor is what lets the cast succeed, and the parent is set before size and position so
    /// that those values are applied under it.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    /// <summary>A steady frame: layout pass and draw list, texts unchanged.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        m_list.Rebuild();
        return m_list.Count;
    }

    /// <summary>Every label changes its text (a counter ticking on each), so every text is laid out again.</summary>
    [Benchmark]
    public int BuildDrawListWithChangedTexts()
    {
        m_tick++;
        // Every label gets the same new text, such as "Score 7". Without the tick the text would
        // equal that of the last call and nothing would have changed.
        foreach (var label in m_labels) label.Value = "Score " + m_tick;
        m_list.Rebuild();
        return m_list.Count;
    }

    /// <summary>The window changed size: the canvas rescales and every rect and text is placed again.</summary>
    [Benchmark]
    public int RelayoutAfterResize()
    {
        m_tick++;
        // Odd ticks give 720 x 1280 and even ones 540 x 960, so each call after the first is a
        // real change of size; the shape stays 9:16.
        Screen.SetSize(m_tick % 2 == 0 ? 540 : 720, m_tick % 2 == 0 ? 960 : 1280);
        m_list.Rebuild();
        return m_list.Count;
    }

    /// <summary>The event system's hit test for one pointer.</summary>
    [Benchmark]
    public bool Raycast() => m_events.Raycast(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f)).IsValid;
}
