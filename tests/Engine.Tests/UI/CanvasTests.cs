/*
 * Checks how canvas scaling and canvas groups reach the draw list and pointer input. A test opens
 * a TestWorld, builds a small hierarchy through UiKit, changes a setting, then reads the outcome
 * from UiDrawList.Build or from clicks run through the world. Expected positions are screen pixels
 * with y pointing up. The group tests rely on a 540 x 960 screen, where a rect at offset zero is
 * centred on (270, 480).
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// Width 600 gives 600 / 1080 = 0.5556 and height 960 gives 960 / 1920 = 0.5. Match 0 takes the
    /// first, match 1 the second, and 0.5 takes sqrt(0.5556 * 0.5) = 0.5270. A plain average would
    /// be 0.5278, which the four decimals compared below tell apart.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(600, 960, 0f, 600f / 1080f)]
    [InlineData(600, 960, 1f, 0.5f)]
    [InlineData(600, 960, 0.5f, 0.5270463f)] // the geometric mean of the width and height scales
    public void Scale_follows_the_reference_resolution_and_the_match(int width, int height, float match, float expected)
    {
        using var world = new TestWorld();
        Screen.SetSize(width, height);
        var canvas = UiKit.Canvas(scaleWithScreen: true);
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;

        // The returned list is dropped; the call is here so that the scale and size are read after
        // a build with the new screen and match.
        UiDrawList.Build();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, canvas.RectTransform.Size.X, 2);
        Assert.Equal(height / expected, canvas.RectTransform.Size.Y, 2);
    }

    [Fact]
    public void A_layout_for_the_reference_screen_scales_with_the_window()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas(scaleWithScreen: true);
        var badge = UiKit.Add<Image>("Badge", canvas.Transform, new Vector2(-40, -40), new Vector2(200, 100));
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.One;
        badge.RectTransform.Pivot = Vector2.One;
        var label = UiKit.Add<Text>("Label", canvas.Transform, Vector2.Zero, new Vector2(600, 100));
        label.FontSize = 60;
        label.Value = "Bake";

        // The same hierarchy is built at two sizes, so a scale kept from the first pass would fail
        // the second. At width 540, s is 0.5 and the badge's right edge is 540 - 20 = 520; at 1080
        // it is 1040.
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            Screen.SetSize(w, h);
            var list = UiDrawList.Build();
            float s = w / 1080f;
            var bounds = UiKit.ItemsOf(list, badge).Single().Bounds;
            Assert.Equal(w - 40 * s, bounds.XMax, 2);
            Assert.Equal(h - 40 * s, bounds.YMax, 2);
            Assert.Equal(200 * s, bounds.Width, 2);
            Assert.Equal(100 * s, bounds.Height, 2);
            var run = UiKit.ItemsOf(list, label).Single(i => i.Kind == UiDrawKind.Text);
            Assert.Equal(60 * s, run.FontSize, 3);
        }
    }
}

public class CanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_through_nested_groups_unless_a_group_ignores_its_parents()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var outer = UiKit.Rect("Outer", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiKit.Rect("Inner", outer, Vector2.Zero, new Vector2(200, 200));
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = inner.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.8f);

        // 0.8 from the image times 0.5 from both groups is 0.2. Once the inner group ignores its
        // parents, the outer 0.5 drops out and 0.4 is left.
        Assert.Equal(0.2f, UiKit.ItemsOf(UiDrawList.Build(), image).Single().Color.a, 4);

        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, UiKit.ItemsOf(UiDrawList.Build(), image).Single().Color.a, 4);

        // Zero alpha takes the image out of the list instead of leaving an invisible item in it.
        innerGroup.Alpha = 0f;
        Assert.Empty(UiKit.ItemsOf(UiDrawList.Build(), image));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_controls_below_it()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        UiKit.EventSystem();
        var panel = UiKit.Rect("Panel", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = UiKit.Button("Play", panel, Vector2.Zero, new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = UiKit.Centre(button.GetComponent<RectTransform>()!);

        group.Interactable = false;
        UiKit.Click(world, centre);
        // State and tint are read ten frames later, which leaves room for a gradual colour change.
        world.Frames(10);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.DisabledColor, button.TargetGraphic!.TintColor);

        group.Interactable = true;
        UiKit.Click(world, centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_pointer_through()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var es = UiKit.EventSystem();
        var button = UiKit.Button("Below", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button, so it lies on top. It is a sibling, not a child, so a click it
        // receives does not bubble to the button.
        var cover = UiKit.Add<Image>("Cover", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        var centre = new Vector2(270, 480);

        UiKit.Click(world, centre);
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = false;
        UiKit.Click(world, centre);
        Assert.Equal(1, clicks);
        Assert.Same(button.GameObject, es.Raycast(centre).GameObject);
    }
}
