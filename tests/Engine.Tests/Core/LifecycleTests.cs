/*
 * Pins down the order and timing of engine callbacks, along with deferred destruction, cloning,
 * scene loading and object lookup. Each test starts a TestWorld, builds objects in code and, where
 * time matters, advances it with Frames before checking the result. Many expectations are read
 * from Probe.Journal, a static list shared by the tests, so it has to be emptied before each one.
 * The small behaviours nested here record or provoke what Probe does not cover: references in
 * clones, a throwing Update, lookup during Awake, and application events.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;

namespace Merivane.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so clearing here keeps one test's
    /// entries out of the next one's exact comparisons.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void AwakeRunsInsideAddComponentAndStartBeforeFirstUpdate()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // No frame has run yet, so both entries must come from inside AddComponent.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        w.Frames(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Probe.Journal);
        w.Frames(2);
        Assert.Equal(3, p.Updates);
    }

    [Fact]
    public void InactiveObjectAwakesAtFirstActivation()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>();
        w.Frames(1);
        // A frame has passed and still nothing is journaled: adding to an inactive object
        // postpones Awake until activation, not until the next frame.
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void DestroyIsDeferredAndFakeNullAfterwards()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        // Destroy only schedules the removal; the object stays alive and compares unequal to null
        // until a frame has run.
        Assert.True(go.IsAlive);
        Assert.False(go == null);
        w.Frames(1);
        Assert.True(go == null);
        Assert.True(p == null);
        // The C# reference still points to an object, which is why a member can be read through it
        // even though the comparison with null above is true.
        Assert.False(p!.IsAlive);
        Assert.False((bool)p);
        Assert.Contains("p.OnDisable", Probe.Journal);
        Assert.Equal("p.OnDestroy", Probe.Journal[^1]);
    }

    [Fact]
    public void OnDestroyRunsForAwakenedComponentOnInactiveObject()
    {
        using var w = new TestWorld();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>().Label = "c";
        parent.SetActive(false);
        // Drops the entries from adding the component and from deactivating the parent, so that
        // only what destruction causes is left to compare.
        Probe.Journal.Clear();
        EngineObject.Destroy(parent);
        w.Frames(1);
        // The child was already disabled through its parent, so destruction must not add a second
        // c.OnDisable.
        Assert.Equal(new[] { "c.OnDestroy" }, Probe.Journal);
        Assert.True(child == null);
    }

    [Fact]
    public void NeverAwakenedComponentGetsNoOnDestroy()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>();
        // Takes effect without a frame, so the journal can be checked straight away.
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void DisableAndEnableToggleCallbacksAndUpdates()
    {
        using var w = new TestWorld();
        var p = new GameObject("a").AddComponent<Probe>();
        w.Frames(1);
        p.Enabled = false;
        w.Frames(3);
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        w.Frames(1);
        Assert.Equal(2, p.Updates);
        // Start is absent after re-enabling because it runs once per component. The journal shows
        // a single p.Update although Updates is 2, so count updates with the counter, not with the
        // journal.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnEnable" }, Probe.Journal);
    }

    /// <summary>
    /// Has one member for each way cloning can treat data: references inside the copied tree, one
    /// outside it, a public list, a private field marked for serialisation, and a dictionary that
    /// is not carried over.
    /// </summary>
    public class Holder : Behaviour
    {
        public GameObject? Child;
        public Holder? Self;
        public Transform? Outside;
        public List<int> Numbers = new() { 1, 2 };
        /// <summary>
        /// The test stores 9 through Secret, so a clone that still reads 5 would reveal that this
        /// field was not copied.
        /// </summary>
        [SerializeField] int m_secret = 5;
        public Dictionary<string, int> NotSerialised = new();
        public int Secret { get => m_secret; set => m_secret = value; }
    }

    [Fact]
    public void InstantiateNamesCloneRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var w = new TestWorld();
        var outside = new GameObject("outside");
        var template = Template.Create("Tray", root =>
        {
            var child = new GameObject("Slot");
            child.Transform.SetParent(root.Transform);
            child.Transform.LocalPosition = new Vector3(1, 2, 3);
            var h = root.AddComponent<Holder>();
            h.Child = child;
            h.Self = h;
            h.Outside = outside.Transform;
            h.Secret = 9;
            h.NotSerialised["x"] = 1;
            child.AddComponent<Probe>();
        });
        // Building a template must not wake its components, even though the builder adds a Probe.
        Assert.Empty(Probe.Journal);
        Assert.False(template.ActiveInHierarchy);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("Tray(Clone)", copy.Name);
        var holder = copy.GetComponent<Holder>()!;
        Assert.NotSame(template.GetComponent<Holder>(), holder);
        // The reference must lead to the clone's own child; pointing at the template's Slot would
        // let a change to one copy leak into another.
        Assert.Same(copy.Transform.GetChild(0).GameObject, holder.Child);
        Assert.Equal("Slot", holder.Child!.Name);
        Assert.Same(holder, holder.Self);
        Assert.Same(outside.Transform, holder.Outside);
        Assert.Equal(9, holder.Secret);
        // The list must be a separate instance with equal contents, so adding to one does not
        // alter the other.
        Assert.NotSame(template.GetComponent<Holder>()!.Numbers, holder.Numbers);
        Assert.Equal(new[] { 1, 2 }, holder.Numbers);
        Assert.Empty(holder.NotSerialised);
        Assert.Equal(new Vector3(1, 2, 3), holder.Child.Transform.LocalPosition);
        // One Awake and one OnEnable: the clone wakes, and the template stays silent.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedAndLoopGoesOn()
    {
        using var w = new TestWorld();
        var sink = new ListSink();
        Log.AddSink(sink);
        var thrower = new GameObject("t").AddComponent<Thrower>();
        var p = new GameObject("a").AddComponent<Probe>();
        w.Frames(3);
        Assert.Equal(3, p.Updates);
        // One error per frame over three frames shows that a throwing behaviour is called again
        // rather than dropped, while the Probe beside it also reaches 3.
        Assert.Equal(3, sink.Errors.Count(e => e.Contains("Thrower.Update")));
    }

    public class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    public sealed class ListSink : ILogSink
    {
        public readonly List<string> Errors = new();
        public readonly List<string> All = new();
        public void Write(LogLevel level, string text, Exception? exception)
        {
            // The lock on All guards both lists, so an entry is added to them as one step when
            // several threads log.
            lock (All)
            {
                All.Add(text);
                if (level == LogLevel.Error) Errors.Add(text);
            }
        }
    }

    [Fact]
    public void PersistentObjectsSurviveSingleModeSceneLoad()
    {
        GameObject? kept = null, dropped = null;
        using var w = new TestWorld(() =>
        {
            SceneManager.RegisterScene("One", _ =>
            {
                kept = new GameObject("kept");
                EngineObject.DontDestroyOnLoad(kept);
                dropped = new GameObject("dropped");
            });
            SceneManager.RegisterScene("Two", _ => new GameObject("two").AddComponent<Probe>().Label = "two");
        }, "One");
        // The call only queues the load; the scene changes during the next frame, which is why
        // IsDone is false before Frames and true after it.
        var op = SceneManager.LoadSceneAsync("Two");
        Assert.False(op.IsDone);
        w.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.True(kept != null);
        Assert.True(dropped == null);
        Assert.NotNull(GameObject.Find("two"));
        Assert.Contains("two.Awake", Probe.Journal);
    }

    [Fact]
    public void SceneObjectsAwakeOnlyAfterTheWholeSceneIsBuilt()
    {
        var seen = new List<string>();
        using var w = new TestWorld(() => SceneManager.RegisterScene("S", _ =>
        {
            // Seen is assigned after AddComponent returns. If Awake ran inside that call, Seen
            // would be null and the list would stay empty; if it ran before the second object
            // existed, the list would hold "missing".
            new GameObject("first").AddComponent<FindsSecond>().Seen = seen;
            new GameObject("second");
        }), "S");
        Assert.Equal(new[] { "found" }, seen);
    }

    public class FindsSecond : Behaviour
    {
        public List<string>? Seen;
        protected override void Awake() => Seen?.Add(GameObject.Find("second") != null ? "found" : "missing");
    }

    [Fact]
    public void FocusPauseAndQuitReachBehavioursInOrder()
    {
        var w = new TestWorld();
        var a = new GameObject("a").AddComponent<AppProbe>();
        w.Host.Minimise();
        w.Host.Restore();
        w.Host.Shutdown();
        // Minimising takes focus away before pausing, and restoring undoes the two in reverse.
        // Shutdown reports the loss of focus before quit.
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True", "focus:False", "quit" }, a.Calls);
        Assert.True(Application.IsQuitting);
        w.Dispose();
    }

    public class AppProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool f) => Calls.Add($"focus:{f}");
        protected override void OnApplicationPause(bool p) => Calls.Add($"pause:{p}");
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveUnlessAsked()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        go.AddComponent<Holder>();
        go.SetActive(false);
        // Deactivating the object is enough to hide its component from the default search,
        // although the component itself was never disabled.
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Holder>(includeInactive: true));
    }
}
