/*
 * Tests input and interface helpers: swipe classification, localised label lookup, fitting a panel
 * to the safe area, and dragging a physics body. Swipe tests call the evaluation directly with a
 * travel and a duration, while the drag test feeds pointer samples and steps frames. The label
 * tests install a recording text manager, so they can see which keys were asked for as well as
 * what was written.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Helpers;
using Merivane.TestSupport;
using VTCore;
using VTLocalisation.Localisation;
using EngineScreen = Merivane.Engine.Screen;

namespace Merivane.Game.Tests.Helpers;

public class SwipeDetectorTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds a travel from its angle to screen-left: 0 degrees points left, 90 points up and 180
    /// points right. Passing false for up mirrors it downwards.
    /// </summary>
    static Vector2 Toward(float degreesFromLeft, float length, bool up = true)
    {
        float r = degreesFromLeft * MathF.PI / 180f;
        return new Vector2(-MathF.Cos(r), (up ? 1f : -1f) * MathF.Sin(r)) * length;
    }

    /// <summary>
    /// Each row holds the travel in pixels, the duration in seconds and the expected event, null
    /// for none. A travel of 300 px in 0.1 s is 3000 px/s, so in those rows only the angle decides.
    /// Toward(60) is 60 degrees from left but 30 from up, and therefore counts as up.
    /// </summary>
    public static TheoryData<Vector2, float, string?> Swipes => new()
    {
        { new Vector2(-50f, 0f), 0.01f, null }, // fast but shorter than 60 px
        { new Vector2(-200f, 0f), 0.5f, null }, // 400 px/s is too slow
        { Toward(30f, 300f), 0.1f, "right" }, // toward screen-left fires the right event
        { Toward(60f, 300f), 0.1f, "up" },
        { Toward(180f, 300f), 0.1f, "left" },
        { new Vector2(0f, -300f), 0.1f, "down" },
        { Toward(45f, 300f), 0.1f, null }, // exactly between left and up: neither is below 45 degrees
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void AReleaseFiresAtMostOneEvent(Vector2 travel, float duration, string? expected)
    {
        var detector = new GameObject("Swipe").AddComponent<SwipeDetector>();
        var fired = new List<string>();
        detector.OnSwipeUp.AddListener(() => fired.Add("up"));
        detector.OnSwipeDown.AddListener(() => fired.Add("down"));
        detector.OnSwipeLeft.AddListener(() => fired.Add("left"));
        detector.OnSwipeRight.AddListener(() => fired.Add("right"));

        detector.EvaluateSwipe(travel, duration);

        // Comparing the whole list also catches a swipe that fires two events.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, fired);
    }
}

public class UITextLookupTests : IDisposable
{
    sealed class CountingTexts : ITextManager
    {
        public readonly List<string> Asked = new();
        public string Get(string key)
        {
            Asked.Add(key);
            // Null stands for a key that has no text. Each request is recorded first, so failed
            // lookups are counted too.
            return key == "Unknown" ? null! : "text of " + key;
        }
        public void SetCurrentLanguage(string deviceLanguage) { }
        public string GetCurrentLanguage() => "en";
    }

    sealed class Listener : UITextLookup.IDelegate
    {
        public int Count;
        public void OnTextLocalised() => Count++;
    }

    sealed class FakeLabel : Component
    {
        string m_text = "";
        // Looked up by its name, as the helper does on the interface's text components.
#pragma warning disable IDE1006
        string text { get => m_text; set => m_text = value; }
#pragma warning restore IDE1006
        /// <summary>
        /// Gives the test a way to read the label, because the property that the helper looks for
        /// is private.
        /// </summary>
        public string Shown => m_text;
    }

    readonly InterfaceWorld m_world = new();
    readonly CountingTexts m_texts = new();

    /// <summary>
    /// The text manager has to be installed before a test calls SetText, since the lookup reaches
    /// it through the shared localisation and not through a parameter.
    /// </summary>
    public UITextLookupTests() => Vevuzari.InitialiseLocalisationVevuzari(m_texts);

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void AKeyIsLookedUpOnceUntilItChanges()
    {
        var go = new GameObject("Label", typeof(RectTransform));
        var label = go.AddComponent<Text>();
        var lookup = go.AddComponent<UITextLookup>();
        var listener = new Listener();
        lookup.SetDelegate(listener);

        lookup.SetText("Shop.Title");
        lookup.SetText("Shop.Title");
        // Setting the same key again neither asks for the text nor notifies the delegate; only a
        // changed key does both.
        Assert.Equal(new[] { "Shop.Title" }, m_texts.Asked);
        Assert.Equal("text of Shop.Title", label.Value);
        Assert.Equal(1, listener.Count);

        lookup.SetText("Shop.Done");
        Assert.Equal("text of Shop.Done", label.Value);
        Assert.Equal(2, listener.Count);
    }

    [Fact]
    public void AKeyWithoutTextLeavesTheLabelAndIsNotAskedAgain()
    {
        var go = new GameObject("Label", typeof(RectTransform));
        var label = go.AddComponent<Text>();
        label.Value = "before";
        var lookup = go.AddComponent<UITextLookup>();
        var listener = new Listener();
        lookup.SetDelegate(listener);

        lookup.SetText("Unknown");
        lookup.SetText("Unknown");

        // A failed lookup keeps the old label text and does not notify the delegate. The key is
        // still remembered, so the second call does not ask again.
        Assert.Equal("before", label.Value);
        Assert.Equal(0, listener.Count);
        Assert.Single(m_texts.Asked, "Unknown");
    }

    [Fact]
    public void OnlySupportedLabelKindsAreWrittenByReflection()
    {
        var go = new GameObject("World");
        var fake = go.AddComponent<FakeLabel>();
        go.AddComponent<UITextLookup>().SetText("Shop.Title");
        // "FakeLabel" is not a supported label name, so its text stays.
        Assert.Equal("", fake.Shown);
        // The key is looked up even though no label could take the text.
        Assert.Equal(new[] { "Shop.Title" }, m_texts.Asked);
    }
}

public class UIOrientationConstrainerTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ALandscapeScreenFitsTheRectToTheSafeArea()
    {
        // The screen must be set up before the component is added, because the anchors are checked
        // straight afterwards with no frame in between.
        EngineScreen.SetSize(1000, 500);
        EngineScreen.SafeArea = new Rect(50, 0, 900, 450);
        var go = new GameObject("Panel", typeof(RectTransform));
        go.AddComponent<UIOrientationConstrainer>();
        var rect = (RectTransform)go.Transform;
        // Anchors are the safe area's edges divided by the screen size: 50/1000 = 0.05 and (50 +
        // 900)/1000 = 0.95 across, 0 and 450/500 = 0.9 upwards.
        Assert.Equal(new Vector2(0.05f, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.9f), rect.AnchorMax);
    }

    [Fact]
    public void APortraitScreenLeavesTheRectAlone()
    {
        EngineScreen.SetSize(500, 1000);
        EngineScreen.SafeArea = new Rect(0, 50, 500, 900);
        var go = new GameObject("Panel", typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        // Unusual anchors make any write visible. The safe area is inset here too, so only the
        // portrait shape explains why they stay.
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.3f, 0.4f);
        go.AddComponent<UIOrientationConstrainer>();
        Assert.Equal(new Vector2(0.1f, 0.2f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.3f, 0.4f), rect.AnchorMax);
    }
}

public class InfinityControlsTests : IDisposable
{
    readonly InterfaceWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ADragPushesTheBodyUntilReleased()
    {
        new GameObject("Camera").AddComponent<Merivane.Engine.Rendering.Camera>();
        var go = new GameObject("Ball");
        var body = go.AddComponent<Merivane.Engine.Physics.Rigidbody>();
        // With gravity off, any velocity must come from the drag.
        body.UseGravity = false;
        var controls = go.AddComponent<InfinityControls>();
        float w = EngineScreen.Width, h = EngineScreen.Height;

        // The first sample sets where the drag starts. The second lies 100 px higher, and the
        // direction comes from the difference, scaled to length 1.
        Input.FeedPointer(0, new Vector2(w / 2f, h / 2f), true);
        m_world.Frames(1);
        Input.FeedPointer(0, new Vector2(w / 2f, h / 2f + 100f), true);
        m_world.Frames(3);
        var direction = controls.GetMoveDirecrtion();
        Assert.Equal(0f, direction.X, 3);
        Assert.Equal(1f, MathF.Abs(direction.Z), 3); // screen up/down maps to world z
        Assert.True(body.Velocity.LengthSquared() > 0f);

        Input.FeedPointer(0, new Vector2(w / 2f, h / 2f + 100f), false);
        m_world.Frames(1);
        var released = body.Velocity;
        Assert.Equal(Vector3.Zero, controls.GetMoveDirecrtion());
        m_world.Frames(3);
        // Release ends the pushing but does not brake the body: the direction drops to zero while
        // the velocity stays unchanged over the next frames.
        Assert.Equal(released, body.Velocity);
    }
}
