using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Content.Bake;
using Merivane.Game.Content.Phone;
using Merivane.Game.Content.Screens;
using Merivane.Game.Level;
using Merivane.Game.UI;
using Image = Merivane.Engine.UI.Image;

namespace Merivane.Game.Tests.UI;

/// <summary>The gameplay screen's widgets, built from its template and read back from what is drawn.</summary>
public sealed class GameScreenWidgetTests : IDisposable
{
    readonly HeadlessHost m_host;

    public GameScreenWidgetTests()
    {
        StaticReset.ResetAll();
        m_host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "merivane-stars-tests", Guid.NewGuid().ToString("N")) });
        m_host.Start();
        StageQueries.IsShopLevel = () => false;
    }

    public void Dispose()
    {
        m_host.Dispose();
        StaticReset.ResetAll();
    }

    GameScreen NewScreen()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var screen = EngineObject.Instantiate(GameScreenTemplate.Build(), canvas.Transform).GetComponent<GameScreen>()!;
        screen.GameObject.SetActive(true);
        m_host.Step();
        return screen;
    }

    static UiDrawItem? Drawn(UiDrawList list, Graphic g)
    {
        foreach (var item in list.Items)
            if (ReferenceEquals(item.Source, g)) return item;
        return null;
    }

    static float Area(UiDrawItem item) => item.Bounds.Width * item.Bounds.Height;

    // As the end sequence does: the screen fades out while the stars play; once they have popped in, the earned
    // ones are drawn as whole, opaque star shapes over their slots, and the slots of the rest stay in view.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EarnedStarsAreDrawnFilledOverTheSlotsWhileTheScreenFades(int earned)
    {
        var screen = NewScreen();
        var widget = screen.StarFeedback!;
        screen.Animator!.Play(GameScreen.ANIM_OUT);
        widget.GameObject.SetActive(true);
        widget.ConfigLevelCompleteVisuals(earned);
        // Every star has popped in and the clip has not yet finished the sequence.
        m_host.RunSeconds(LevelCompleteStarsAnimatorValues.FirstStarAt + earned * LevelCompleteStarsAnimatorValues.STAR_INTERVAL
            + LevelCompleteStarsAnimatorValues.STAR_POP + 0.1f);

        var list = UiDrawList.Build();
        int filled = 0;
        foreach (var name in LevelCompleteStarsAnimator.StarNames)
        {
            var slotImage = widget.Transform.Find(name)!.GetComponent<Image>()!;
            var fillImage = widget.Transform.Find(name + "/Fill")!.GetComponent<Image>()!;
            Assert.Same(PhoneIcons.StarSlot, slotImage.Sprite);
            Assert.Same(PhoneIcons.Star, fillImage.Sprite);
            var slot = Drawn(list, slotImage);
            Assert.True(slot is { Color.a: > 0.5f }, $"{name}'s slot is drawn, alpha {slot?.Color.a}");
            var fill = Drawn(list, fillImage);
            if (fill is { } f && f.Color.a > 0.9f && Area(f) >= 0.9f * Area(slot!.Value)) filled++;
            else Assert.True(fill is null || Area(fill.Value) < 1f, $"{name}'s star is half shown: alpha {fill?.Color.a}, area {(fill is { } g ? Area(g) : 0f)}");
        }
        Assert.Equal(earned, filled);
        // The rest of the screen has faded out around them.
        Assert.True(screen.GetComponent<CanvasGroup>()!.Alpha < 0.05f);
    }

    // The corner badge of the reference picture after the picture has been enlarged and shrunk back: the same
    // rectangle on screen and a round picture again, as before the enlarge.
    [Fact]
    public void ReferenceBadgeIsRoundAndTheSameSizeAfterEnlargeAndShrink()
    {
        // A customer level for the picture to stand for.
        new GameObject("Levels").AddComponent<LevelManager>().CurrentLevel = DataAsset.CreateInstance<Merivane.Game.Level.Level>();
        var screen = NewScreen();
        var reference = screen.GetComponentInChildren<ReferencePicture>(true)!;
        var badge = reference.ZoomIconHolder!;
        reference.ShowReferencePicImmediately();
        m_host.RunSeconds(0.5f);
        var before = Drawn(UiDrawList.Build(), badge);
        Assert.NotNull(before);
        AssertRound(before.Value, "before");

        reference.ToggleReferencePictureSize();
        m_host.RunSeconds(0.6f);
        Assert.True(reference.IsEnlarged);
        var enlarged = Drawn(UiDrawList.Build(), badge)!.Value;
        AssertRound(enlarged, "enlarged");
        Assert.Same(PhoneIcons.ZoomOut.Texture, enlarged.Texture);
        Assert.True(enlarged.Bounds.Width > before.Value.Bounds.Width * 1.5f);

        reference.ToggleReferencePictureSize();
        m_host.RunSeconds(0.6f);
        Assert.False(reference.IsEnlarged);
        var after = Drawn(UiDrawList.Build(), badge)!.Value;
        AssertRound(after, "shrunk back");
        Assert.Same(before.Value.Texture, after.Texture);
        Assert.Equal(before.Value.Bounds.XMin, after.Bounds.XMin, 1);
        Assert.Equal(before.Value.Bounds.YMin, after.Bounds.YMin, 1);
        Assert.Equal(before.Value.Bounds.Width, after.Bounds.Width, 1);
        Assert.Equal(before.Value.Bounds.Height, after.Bounds.Height, 1);
    }

    /// <summary>A round badge: drawn from a picture (a bare quad is a square) whose corners are clear and whose middle is solid.</summary>
    static void AssertRound(UiDrawItem item, string when)
    {
        var texture = item.Texture as Texture2D;
        Assert.True(texture != null, $"the badge is drawn as a bare square {when}");
        Assert.Equal(0f, texture!.GetPixel(2, 2).a, 2);
        Assert.Equal(0f, texture.GetPixel(texture.Width - 3, texture.Height - 3).a, 2);
        Assert.Equal(1f, texture.GetPixel(texture.Width / 2, 20).a, 2);
    }
}
