/*
 * Tests how work reaches the main thread and how singleton components live and die. Actions handed
 * to the dispatcher from the main thread run at once, while those from a worker wait for a frame,
 * so the tests start and join real threads and then step the host. The singleton tests cover
 * creation on first access, refusal of a second instance and behaviour after shutdown. The last
 * ones cover stopping a coroutine and finding a component on an object or its parent.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Debugging;
using VTCore.Utils;

namespace VevuzariTests.Core.Base;

public class DispatcherTests
{
    [Fact]
    public void DispatcherExistsBeforeTheFirstSceneAndRunsMainThreadActionsAtOnce()
    {
        using var w = new World();
        Assert.NotNull(ActionsDispatcher.Instance);
        Assert.Equal("ActionsDispatcher", ActionsDispatcher.Instance!.Name);
        bool ran = false;
        ActionsDispatcher.RunOnMainThread(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void WorkerActionsRunNextFrameInOrderAndLaterHandInsWaitAFrame()
    {
        using var w = new World();
        var order = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            ActionsDispatcher.RunOnMainThread(() =>
            {
                order.Add($"a:{Environment.CurrentManagedThreadId == main}");
                // Handed in from the main thread while a batch runs: runs at once.
                ActionsDispatcher.RunOnMainThread(() => order.Add("inner"));
            });
            ActionsDispatcher.RunOnMainThread(() => order.Add("b"));
        });
        worker.Start();
        worker.Join();
        // Join guarantees that both actions have been handed in, so an empty list shows that they
        // wait for a frame and do not run on the worker.
        Assert.Empty(order);
        w.Host.Step();
        Assert.Equal(new[] { "a:True", "inner", "b" }, order);
    }

    [Fact]
    public void ActionHandedInDuringABatchFromAnotherThreadRunsInALaterFrame()
    {
        using var w = new World();
        var order = new List<int>();
        void FromWorker(Action a) { var t = new Thread(() => ActionsDispatcher.RunOnMainThread(a)); t.Start(); t.Join(); }
        FromWorker(() =>
        {
            order.Add(1);
            // Runs on the main thread during the batch and blocks until the worker has handed in
            // its action. Handing in must therefore not wait for the running batch, or Join would
            // never return.
            FromWorker(() => order.Add(2));
        });
        w.Host.Step();
        Assert.Equal(new[] { 1 }, order);
        w.Host.Step();
        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void AFailingActionDoesNotStopItsBatchOrRunTwice()
    {
        using var w = new World();
        int after = 0, thrower = 0;
        var t = new Thread(() =>
        {
            ActionsDispatcher.RunOnMainThread(() => { thrower++; throw new InvalidOperationException("x"); });
            ActionsDispatcher.RunOnMainThread(() => after++);
        });
        t.Start();
        t.Join();
        // Several frames are run so that a failing action left in the queue would show up as a
        // second throw.
        w.Host.RunFrames(3);
        Assert.Equal(1, thrower);
        Assert.Equal(1, after);
    }
}

public sealed class TestManager : MonoSingleton<TestManager>
{
    public static int Inits;
    protected override void Init() => Inits++;
}

public sealed class SceneManagerProbe : MonoSingleton<SceneManagerProbe>
{
    protected override void Init() { }
}

public class SingletonTests
{
    [Fact]
    public void InstanceCreatesATemporaryObjectNamedAfterTheTypeAndInitsOnce()
    {
        using var w = new World();
        // The counter is static and outlives a World, so it has to start from zero here.
        TestManager.Inits = 0;
        // Exist must be read before Instance, since reading Instance creates the object.
        Assert.False(TestManager.Exist);
        var a = TestManager.Instance;
        Assert.NotNull(a);
        Assert.Equal(typeof(TestManager).FullName, a!.Name);
        Assert.True(TestManager.isTemporaryInstance);
        Assert.Same(a, TestManager.Instance);
        Assert.Equal(1, TestManager.Inits);
        Assert.Same(SceneManager.PersistentScene, a.GameObject.Scene);
    }

    [Fact]
    public void SecondInstanceDestroysItselfWithAnError()
    {
        using var w = new World();
        var lines = new List<string>();
        Debugger.LineWritten += lines.Add;
        var first = new GameObject("one").AddComponent<SceneManagerProbe>();
        var second = new GameObject("two").AddComponent<SceneManagerProbe>();
        // Uses the == operator because a destroyed component compares equal to null although the
        // reference AddComponent returned may still point to an object.
        Assert.True(second == null);
        Assert.Same(first, SceneManagerProbe.Instance);
        Assert.Contains(lines, l => l.StartsWith("ERROR DEFAULT :: Another instance of ") && l.EndsWith(" is already exist! Destroying self..."));
    }

    [Fact]
    public void AfterQuitNothingIsCreated()
    {
        var w = new World();
        var lines = new List<string>();
        Debugger.LineWritten += lines.Add;
        var a = TestManager.Instance!;
        w.Host.Shutdown();
        Assert.True(a == null);
        Assert.True(TestManager.Instance == null);
        Assert.Contains(lines, l => l.Contains("Application is quitting, cannot create instance of "));
        w.Dispose();
    }

    [Fact]
    public void CoroutineHelperRunsAndStopsRoutinesByEnumerator()
    {
        using var w = new World();
        int n = 0;
        System.Collections.IEnumerator R() { while (true) { n++; yield return null; } }
        var r = R();
        CoroutineHelper.Instance!.Run(r);
        w.Host.RunFrames(2);
        // Stop finds the routine by its enumerator, so it needs the same object that was given to
        // Run; another call of R() would make a new one.
        CoroutineHelper.Instance!.Stop(r);
        w.Host.RunFrames(2);
        // One step runs as soon as the routine starts and one in each of the two frames, making 3.
        // The two frames after Stop add nothing.
        Assert.Equal(3, n);
    }

    [Fact]
    public void ComponentInSelfIsPreferredOverParent()
    {
        using var w = new World();
        var parent = new GameObject("p");
        var pc = parent.AddComponent<CoroutineProbe>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The child has no such component yet, so the search goes on to the parent.
        Assert.Same(pc, child.GetComponentInSelfOrFirstParent<CoroutineProbe>());
        var cc = child.AddComponent<CoroutineProbe>();
        Assert.Same(cc, child.GetComponentInSelfOrFirstParent<CoroutineProbe>());
    }

    public sealed class CoroutineProbe : Behaviour { }
}
