/*
 * Checks loading and unloading of scenes in a world with two registered scenes, Main, which
 * starts, and Extra. Requests to SceneManager only begin an operation, and running a frame carries
 * it out, so the tests assert both before and after Frames(1). Probe writes lifecycle calls to a
 * static journal and a ListSink gathers log lines, which show what happened inside the engine.
 */
using Merivane.Engine;

namespace Merivane.Engine.Tests.Core;

public class SceneLoadingTests
{
    /// <summary>
    /// Registration runs in the world's configure callback, since the first scene must be known by
    /// the time the host starts it.
    /// </summary>
    static TestWorld World(LifecycleTests.ListSink sink) => new(() =>
    {
        Log.AddSink(sink);
        SceneManager.RegisterScene("Main", _ => new GameObject("main").AddComponent<Probe>().Label = "main");
        // The label is set after AddComponent returns, yet the journal is expected to hold
        // extra.Awake, so Awake has to wait until this builder is done.
        SceneManager.RegisterScene("Extra", _ => new GameObject("extra").AddComponent<Probe>().Label = "extra");
    }, "Main");

    [Fact]
    public void AnAdditiveSceneLoadsBesideTheActiveOneAndUnloadsAlone()
    {
        // The journal is static and outlives a world, so entries from earlier tests must go first.
        Probe.Journal.Clear();
        var sink = new LifecycleTests.ListSink();
        using var w = World(sink);
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);

        var load = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        Assert.False(load.IsDone);
        w.Frames(1);
        Assert.True(load.IsDone);
        Assert.Equal(2, SceneManager.LoadedSceneCount);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        var extra = GameObject.Find("extra")!;
        Assert.Equal("Extra", extra.Scene!.Name);
        Assert.Equal("Main", GameObject.Find("main")!.Scene!.Name);
        Assert.Same(extra.Scene, SceneManager.GetSceneByName("Extra"));
        Assert.Contains("extra.Awake", Probe.Journal);

        var unload = SceneManager.UnloadSceneAsync("Extra");
        Assert.NotNull(unload);
        Assert.False(unload!.IsDone);
        Assert.True(extra != null, "the scene stays until the end of the frame");
        w.Frames(1);
        Assert.True(unload.IsDone);
        // The variable still holds its reference; the engine's own equality reports a destroyed
        // object as null. Assert.Null looks at the reference itself and would fail here.
        Assert.True(extra == null);
        Assert.Contains("extra.OnDestroy", Probe.Journal);
        Assert.NotNull(GameObject.Find("main"));
        Assert.Null(SceneManager.GetSceneByName("Extra"));
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        Assert.Equal(new[] { "Extra" }, unloaded);
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void UnloadingTheActiveSceneHandsActivityToTheOtherAndSingleLoadsClearBoth()
    {
        Probe.Journal.Clear();
        var sink = new LifecycleTests.ListSink();
        using var w = World(sink);
        var changes = new List<string>();
        SceneManager.ActiveSceneChanged += (from, to) => changes.Add($"{from?.Name}>{to.Name}");
        SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        w.Frames(1);
        // An additive load leaves the active scene as it was, so no change is raised.
        Assert.Empty(changes);

        Assert.NotNull(SceneManager.UnloadSceneAsync("Main"));
        w.Frames(1);
        Assert.Equal("Extra", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "Main>Extra" }, changes);
        Assert.Null(GameObject.Find("main"));

        SceneManager.LoadSceneAsync("Main", LoadSceneMode.Additive);
        w.Frames(1);
        // Without a mode the load replaces all loaded scenes. Extra and the earlier Main both go,
        // and a new Main leaves exactly one Probe.
        SceneManager.LoadSceneAsync("Main");
        w.Frames(1);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        Assert.Null(GameObject.Find("extra"));
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void UnloadsThatCannotHappenAnswerNullAndSayWhy()
    {
        var sink = new LifecycleTests.ListSink();
        using var w = World(sink);
        Assert.Null(SceneManager.UnloadSceneAsync("Nowhere"));
        Assert.Contains(sink.Errors, e => e.Contains("'Nowhere' is not loaded"));
        // A world always keeps a scene, also when two unloads are asked for in one frame.
        Assert.Null(SceneManager.UnloadSceneAsync("Main"));
        Assert.Contains(sink.Errors, e => e.Contains("'Main' is the last loaded scene"));
        SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        w.Frames(1);
        Assert.NotNull(SceneManager.UnloadSceneAsync("Extra"));
        // Extra is still loaded but already due to go, so Main counts as the last scene. Allowing
        // both requests would leave the world without a scene at the end of the frame.
        Assert.Null(SceneManager.UnloadSceneAsync("Main"));
        w.Frames(1);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("main"));
    }
}
