using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Bake;
using Merivane.Game.Content.Bake;
using Merivane.Game.Content.Phone;
using Merivane.Game.Content.Screens;
using Merivane.Game.UI;
using Image = Merivane.Engine.UI.Image;

namespace Merivane.Game.Tests.UI;

/// <summary>The gameplay screen's star result, built from its template and read back from what is drawn.</summary>
public sealed class StarFeedbackTests : IDisposable
{
    readonly HeadlessHost m_host;

    public StarFeedbackTests()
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
}
