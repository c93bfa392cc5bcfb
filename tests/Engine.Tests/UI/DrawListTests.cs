/*
 * Checks what UiDrawList.Build emits for images, text, masks, buttons and toggles: order,
 * geometry, texture coordinates and colour. A test places elements with UiKit on a canvas centred
 * at (270, 480), builds the list, and compares its items with pixel values worked out by hand, y
 * pointing up. The later tests also send pointer input and run frames before building again, since
 * pressing and toggling change what is drawn. Quads are described by corners V0 to V3, with V0 at
 * the bottom left and V2 at the top right of an upright one.
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Compares the four edges to three decimals, because float layout arithmetic need not land on
    /// the exact value.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.XMin, actual.XMin, 3);
        Assert.Equal(expected.YMin, actual.YMin, 3);
        Assert.Equal(expected.XMax, actual.XMax, 3);
        Assert.Equal(expected.YMax, actual.YMax, 3);
    }

    /// <summary>
    /// Splits the quad along V0-V2 and adds the two triangle areas, so a quad with two corners
    /// together still counts correctly as a triangle. The absolute value makes winding irrelevant.
    /// The sum holds for convex quads; summed over items it equals the covered area as long as they
    /// do not overlap.
    /// </summary>
    static float Area(in UiDrawItem q)
    {
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        return Tri(q.V0, q.V1, q.V2) + Tri(q.V0, q.V2, q.V3);
    }

    /// <summary>
    /// Canvases are ordered by sorting order first, and inside a canvas a parent comes before its
    /// children and earlier siblings before later ones. B is created last but has order -1, so b1
    /// leads.
    /// </summary>
    [Fact]
    public void Items_come_in_canvas_sort_order_then_hierarchy_order()
    {
        using var world = new TestWorld();
        var a = UiKit.Canvas("A", sortingOrder: 0);
        var a1 = UiKit.Add<Image>("a1", a.Transform, Vector2.Zero, new Vector2(10, 10));
        var a2 = UiKit.Add<Image>("a2", a.Transform, Vector2.Zero, new Vector2(10, 10));
        var a2c = UiKit.Add<Image>("a2c", a2.Transform, Vector2.Zero, new Vector2(10, 10));
        // Nested under a1, yet with its own order of 5 its image n1 leaves a1's place in the
        // hierarchy and is drawn after everything in A.
        var popup = UiKit.Rect("Popup", a1.Transform, Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        var n1 = UiKit.Add<Image>("n1", popup.Transform, Vector2.Zero, new Vector2(10, 10));
        var b = UiKit.Canvas("B", sortingOrder: -1);
        var b1 = UiKit.Add<Image>("b1", b.Transform, Vector2.Zero, new Vector2(10, 10));
        // Two ways to drop out of the list: an inactive object here, a disabled component on an
        // active object below.
        var hidden = UiKit.Add<Image>("hidden", a.Transform, Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        var off = UiKit.Add<Image>("off", a.Transform, Vector2.Zero, new Vector2(10, 10));
        off.Enabled = false;

        var names = UiDrawList.Build().Items.Select(i => i.Source.Name).ToArray();
        Assert.Equal(new[] { "b1", "a1", "a2", "a2c", "n1" }, names);

        // Moving a2 takes its child a2c along, while n1 stays last because its canvas order has
        // not changed.
        a2.Transform.SetAsFirstSibling();
        names = UiDrawList.Build().Items.Select(i => i.Source.Name).ToArray();
        Assert.Equal(new[] { "b1", "a2", "a2c", "a1", "n1" }, names);
        Assert.Equal(new[] { -1, 0, 0, 0, 5 }, UiDrawList.Build().Items.Select(i => i.SortingOrder).ToArray());
    }

    /// <summary>
    /// The rect is centred on (270 + 10, 480 + 20) = (280, 500), so 100 x 50 spans x 230..330 and y
    /// 475..525.
    /// </summary>
    [Fact]
    public void A_simple_image_is_one_quad_with_the_sprite_rect_as_texture_coordinates()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var texture = new Merivane.Engine.Rendering.Texture2D(64, 32);
        var image = UiKit.Add<Image>("Icon", canvas.Transform, new Vector2(10, 20), new Vector2(100, 50));
        // In the 64 x 32 texture this rect runs from 16 / 64 = 0.25 to 48 / 64 = 0.75 across, and
        // from 8 / 32 = 0.25 to 24 / 32 = 0.75 up.
        image.Sprite = Sprite.Create(texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        image.Color = new Color(1, 0.5f, 0.25f, 1);

        var q = UiDrawList.Build().Items.Single();

        Assert.Equal(UiDrawKind.Quad, q.Kind);
        Assert.Same(texture, q.Texture);
        Assert.Equal(new Vector2(230, 475), q.V0);
        Assert.Equal(new Vector2(330, 525), q.V2);
        Assert.Equal(new Vector2(0.25f, 0.25f), q.Uv0);
        Assert.Equal(new Vector2(0.75f, 0.75f), q.Uv2);
        Assert.Equal(image.Color, q.Color);
    }

    /// <summary>
    /// Borders cut the image into a 3 x 3 grid, hence nine quads, or eight when the centre is left
    /// out.
    /// </summary>
    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 8)]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle(bool fillCenter, int quads)
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var texture = new Merivane.Engine.Rendering.Texture2D(40, 40);
        var image = UiKit.Add<Image>("Panel", canvas.Transform, Vector2.Zero, new Vector2(300, 100));
        image.Sprite = Sprite.Create(texture, new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        image.FillCenter = fillCenter;

        var items = UiDrawList.Build().Items;

        Assert.Equal(quads, items.Count);
        // The 300 x 100 image starts at (120, 430). Its corner keeps the 10 pixel border however
        // far the image is stretched, and ends at 10 / 40 = 0.25 in the texture.
        var corner = items[0].Bounds; // bottom left
        AssertRect(new Rect(120, 430, 10, 10), corner);
        Assert.Equal(new Vector2(0.25f, 0.25f), items[0].Uv2);
        // Without the centre, 30000 - 280 * 80 = 7600 must remain. Comparing areas also catches
        // gaps or overlaps between the slices, which the quad count alone would miss.
        Assert.Equal(300f * 100f - (fillCenter ? 0f : 280f * 80f), items.Sum(i => Area(i)), 1);
    }

    /// <summary>
    /// The shorter side is 80, so a radius of 500 is cut to 40 while 24 is kept. The total area
    /// must still be 300 * 80, even when the two corners on a side meet and leave no height between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(24f, 24f)]
    [InlineData(500f, 40f)] // clamped to half the shorter side: a pill
    public void A_rounded_sprite_draws_round_corners_from_the_mask_at_any_size(float radius, float expectedCorner)
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>("Button", canvas.Transform, Vector2.Zero, new Vector2(300, 80));
        image.Sprite = Sprite.CreateRounded(radius);

        var items = UiDrawList.Build().Items;

        Assert.All(items, i => Assert.Same(Sprite.RoundMask, i.Texture));
        Assert.Equal(expectedCorner, items[0].Bounds.Width, 3);
        Assert.Equal(expectedCorner, items[0].Bounds.Height, 3);
        // A corner quad ends in the middle of the mask, so it shows one quarter of the round shape
        // whatever its size in pixels.
        Assert.Equal(new Vector2(0.5f, 0.5f), items[0].Uv2);
        Assert.Equal(300f * 80f, items.Sum(i => Area(i)), 1);
    }

    /// <summary>
    /// A quarter of 400 is 100 pixels: from the left it starts at 70, from the right at 470 - 100 =
    /// 370. Half of 100 is 50: from the bottom it starts at 430, from the top at 480. The
    /// right-hand case must then begin at texture coordinate (370 - 70) / 400 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 70f, 100f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 370f, 100f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 430f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 480f, 50f)]
    public void A_linear_fill_shows_the_filled_part_from_its_origin(FillMethod method, int origin, float amount, float start, float length)
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>("Bar", canvas.Transform, Vector2.Zero, new Vector2(400, 100)); // x 70..470, y 430..530
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var q = UiDrawList.Build().Items.Single();
        var b = q.Bounds;

        bool horizontal = method == FillMethod.Horizontal;
        Assert.Equal(start, horizontal ? b.XMin : b.YMin, 3);
        Assert.Equal(length, horizontal ? b.Width : b.Height, 3);
        Assert.Equal(horizontal ? 100f : 400f, horizontal ? b.Height : b.Width, 3);
        // Texture coordinates follow the cut, so the sprite is revealed rather than squeezed.
        float uvStart = (start - (horizontal ? 70f : 430f)) / (horizontal ? 400f : 100f);
        Assert.Equal(uvStart, horizontal ? q.Uv0.X : q.Uv0.Y, 4);
    }

    /// <summary>
    /// The amounts are odd numbers of eighths, apart from 0.25, so the fill edge often runs into a
    /// corner of the square. One octant is a triangle of 100 * 100 / 2 = 5000, so 0.375 must cover
    /// 15000 of the 40000. Origin and direction vary but must not affect the area.
    /// </summary>
    [Theory]
    [InlineData(0.125f, FillOrigin.RadialBottom, true)]
    [InlineData(0.25f, FillOrigin.RadialTop, true)]
    [InlineData(0.375f, FillOrigin.RadialRight, false)]
    [InlineData(0.625f, FillOrigin.RadialLeft, true)]
    [InlineData(0.875f, FillOrigin.RadialBottom, false)]
    public void A_radial_fill_covers_its_share_of_the_rect(float amount, int origin, bool clockwise)
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>("Timer", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var items = UiDrawList.Build().Items;

        // On a square the eight octants from the centre have equal areas, so whole octants fill exact shares.
        Assert.Equal(amount * 200f * 200f, items.Sum(i => Area(i)), 0);
    }

    /// <summary>
    /// Area alone cannot show which part is filled, so this one checks the place. The square spans
    /// 170..370 by 380..580 around (270, 480), and its top right quarter is 270..370 by 480..580.
    /// Fill method and direction are not set here, so the test also depends on the defaults of
    /// Image.
    /// </summary>
    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_is_the_top_right_quarter()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>("Timer", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        image.Type = ImageType.Filled;
        image.FillOrigin = FillOrigin.RadialTop;
        image.FillAmount = 0.25f;

        var items = UiDrawList.Build().Items;
        // A radial fill may be split into several items, so their bounds are merged before
        // comparing.
        var min = items.Select(i => i.Bounds.Min).Aggregate(Vector2.Min);
        var max = items.Select(i => i.Bounds.Max).Aggregate(Vector2.Max);

        Assert.Equal(new Vector2(270, 480), min);
        Assert.Equal(new Vector2(370, 580), max);
    }

    /// <summary>
    /// A 20 x 10 sprite is twice as wide as high, so the width of 100 limits it and the height
    /// becomes 50. Centred on y 480, that gives 455..505.
    /// </summary>
    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var image = UiKit.Add<Image>("Logo", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        image.Sprite = Sprite.Create(new Merivane.Engine.Rendering.Texture2D(20, 10));
        image.PreserveAspect = true;

        AssertRect(new Rect(220, 455, 100, 50), UiDrawList.Build().Items.Single().Bounds);
    }

    [Fact]
    public void A_rect_mask_clips_what_is_below_it_for_drawing_and_for_the_pointer()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var es = UiKit.EventSystem();
        // The mask covers x 220..320 and y 430..530, which is the clip rect expected below.
        var viewport = UiKit.Rect("Viewport", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        // Centred on y 580 and 300 high, it spans 430..730: partly in the mask, and still under
        // the second raycast point at y 600.
        var content = UiKit.Add<Image>("Content", viewport, new Vector2(0, 100), new Vector2(100, 300));
        var outside = UiKit.Add<Image>("Outside", canvas.Transform, new Vector2(0, 200), new Vector2(50, 50));
        // Spans y 230..330, entirely below the mask's lower edge at 430.
        var scrolledAway = UiKit.Add<Image>("ScrolledAway", viewport, new Vector2(0, -200), new Vector2(100, 100));

        var list = UiDrawList.Build();
        var item = UiKit.ItemsOf(list, content).Single();
        Assert.True(item.Clipped);
        AssertRect(new Rect(220, 430, 100, 100), item.ClipRect);
        // A sibling of the viewport, not a child, so the mask does not reach it.
        Assert.False(UiKit.ItemsOf(list, outside).Single().Clipped);
        Assert.Empty(UiKit.ItemsOf(list, scrolledAway)); // wholly hidden by the mask: not drawn at all

        Assert.Same(content.GameObject, es.Raycast(new Vector2(270, 500)).GameObject);
        Assert.False(es.Raycast(new Vector2(270, 600)).IsValid); // content is there, but clipped away
    }

    [Fact]
    public void Text_becomes_runs_per_style_with_an_underline_quad_below_the_underlined_run()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var text = UiKit.Add<Text>("Label", canvas.Transform, Vector2.Zero, new Vector2(200, 100)); // x 170..370, y 430..530
        text.FontSize = 20;
        text.Color = Color.Black;
        // The space between the two tagged parts has a style run of its own but appears in no
        // item: the three runs expected below skip it.
        text.Value = "ab <color=#FF0000>cd</color> <u>ef</u>";

        var items = UiDrawList.Build().Items;
        var runs = items.Where(i => i.Kind == UiDrawKind.Text).ToList();

        Assert.Equal(new[] { "ab ", "cd", "ef" }, runs.Select(r => r.Text));
        // A run's position is the top left of its line, not its baseline: 530 is the top edge of
        // the rect.
        Assert.Equal(new Vector2(170, 530), runs[0].Position);
        Assert.Equal(new Vector2(200, 530), runs[1].Position); // three advances of 10
        Assert.Equal(new Color(1, 0, 0, 1), runs[1].Color);
        Assert.True(runs[2].Underline);
        var underline = items.Single(i => i.Kind == UiDrawKind.Quad);
        var ub = underline.Bounds;
        Assert.Equal(runs[2].Position.X, ub.XMin, 3);
        Assert.Equal(runs[2].Width, ub.Width, 3);
        // With font size 20 the line spans y 510..530. The checks place the underline between 510
        // and 530 - 16 = 514.
        Assert.True(ub.YMax < 530 - 20 * 0.8f, "the underline sits below the baseline");
        Assert.True(ub.YMin > 510, "and inside the line");
    }

    /// <summary>
    /// Shrinking about the centre (270, 380) by 0.9 turns 200 x 100 into 180 x 90, so the left edge
    /// moves from 170 to 180 and the bottom from 330 to 335. The label follows through its font
    /// size.
    /// </summary>
    [Fact]
    public void A_held_button_is_drawn_smaller_about_its_centre_with_its_children_and_comes_back()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        UiKit.EventSystem();
        var button = UiKit.Button("Play", canvas.Transform, new Vector2(0, -100), new Vector2(200, 100)); // x 170..370, y 330..430
        button.PressScale = 0.9f;
        var label = UiKit.Add<Text>("Label", button.Transform, Vector2.Zero, new Vector2(200, 100));
        label.Value = "Go";
        var image = button.GetComponent<Image>()!;

        UiKit.Down(world, new Vector2(270, 380));
        // The button is held for ten frames before the list is built, so the scale has time to
        // arrive; the release below gets the same wait.
        world.Frames(10);
        var list = UiDrawList.Build();
        AssertRect(new Rect(180, 335, 180, 90), UiKit.ItemsOf(list, image).Single().Bounds);
        Assert.Equal(label.FontSize * 0.9f, UiKit.ItemsOf(list, label).Single().FontSize, 3);

        UiKit.Up(world, new Vector2(270, 380));
        world.Frames(10);
        AssertRect(new Rect(170, 330, 200, 100), UiKit.ItemsOf(UiDrawList.Build(), image).Single().Bounds);
    }

    [Fact]
    public void A_toggle_shows_its_checkmark_only_while_on_and_a_group_keeps_one_on()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        UiKit.EventSystem();
        var group = new GameObject("Group").AddComponent<ToggleGroup>();
        // Builds a toggle whose checkmark is a child image and puts it in the shared group. The
        // background image is what the pointer hits.
        Toggle Make(string name, float x)
        {
            var t = UiKit.Add<Image>(name, canvas.Transform, new Vector2(x, 0), new Vector2(80, 80)).GameObject.AddComponent<Toggle>();
            t.Graphic = UiKit.Add<Image>(name + "Check", t.Transform, Vector2.Zero, new Vector2(40, 40));
            t.Group = group;
            return t;
        }
        // Offsets of -100 and 100 put the centres at (170, 480) and (370, 480), the points clicked
        // below.
        var sound = Make("Sound", -100);
        var music = Make("Music", 100);
        var changes = new List<string>();
        sound.OnValueChanged.AddListener(v => changes.Add($"sound {v}"));
        music.OnValueChanged.AddListener(v => changes.Add($"music {v}"));

        UiKit.Click(world, new Vector2(170, 480));
        Assert.True(sound.IsOn);
        Assert.Single(UiKit.ItemsOf(UiDrawList.Build(), sound.Graphic!));
        Assert.Empty(UiKit.ItemsOf(UiDrawList.Build(), music.Graphic!));

        // Turning music on makes the group turn sound off, and the listener for sound hears that
        // before music reports True.
        UiKit.Click(world, new Vector2(370, 480));
        Assert.Equal(new[] { "sound True", "sound False", "music True" }, changes);

        UiKit.Click(world, new Vector2(370, 480)); // the only one on stays on
        Assert.True(music.IsOn);
        // The refused click must not raise a change event either, so the count stays at three.
        Assert.Equal(3, changes.Count);
    }
}
