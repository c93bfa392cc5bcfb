/*
 * Tests the object pool and the type-named configuration lookup in an engine world that each of
 * those tests creates first and disposes at its end. The pool tests share one setup helper that
 * supplies a template and a parent, then follow elements from the free queue out to a caller and
 * back. The configuration test registers resource factories under two paths and reads the shared
 * instance between registrations, so the order of registering, reading and resetting is what it
 * checks. The last test works on the real temporary folder instead.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Utils;

namespace VevuzariTests.Core.Utils;

public sealed class PooledThing : Behaviour
{
}

public sealed class SampleConfig : GenericConfig<SampleConfig>
{
    public int Value;
}

public class PoolAndConfigTests
{
    /// <summary>
    /// Makes game objects, so callers open a World before calling it. The template is switched off
    /// here, and the pool's copies are expected to be inactive until they are handed out.
    /// </summary>
    static (PooledThing Template, GameObject Parent) Setup()
    {
        var template = new GameObject("Sprinkle").AddComponent<PooledThing>();
        template.GameObject.SetActive(false);
        return (template, new GameObject("Pool Parent"));
    }

    [Fact]
    public void AFixedPoolRunsOutAndGivesBackWhatWasReturned()
    {
        using var world = new World();
        var (template, parent) = Setup();
        var pool = new Pool<PooledThing>(false, template, 2, parent);
        Assert.Equal(2, pool.FreeCount);
        var children = Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i)).ToList();
        Assert.Equal(2, children.Count);
        Assert.All(children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.All(children, c => Assert.Equal("Sprinkle", c.GameObject.Name));

        var first = pool.GetElement()!;
        var second = pool.GetElement()!;
        Assert.NotSame(first, second);
        Assert.True(first.GameObject.ActiveSelf);
        // Both elements are out and the pool was built with growth off (false), so a third request
        // gives null instead of a new copy.
        Assert.Null(pool.GetElement());

        pool.ReturnElement(second);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Same(second, pool.GetElement());
    }

    [Fact]
    public void AnElementReturnedTwiceIsQueuedOnce()
    {
        using var world = new World();
        var (template, parent) = Setup();
        var pool = new Pool<PooledThing>(false, template, 1, parent);
        var element = pool.GetElement()!;
        pool.ReturnElement(element);
        // If the second return were queued as well, FreeCount would be 2 and two callers could
        // hold the same object at once.
        pool.ReturnElement(element);
        Assert.Equal(1, pool.FreeCount);
        Assert.Same(element, pool.GetElement());
        Assert.Null(pool.GetElement());
    }

    [Fact]
    public void ADynamicPoolGrowsUnderTheParentAskedForAndClearLeavesWhatIsOut()
    {
        using var world = new World();
        var (template, parent) = Setup();
        var pool = new Pool<PooledThing>(true, template, 1, parent);
        var elsewhere = new GameObject("Elsewhere");
        // Takes the one element built up front, so the request for b below must grow the pool. A
        // null parent there falls back to the pool's own parent.
        var a = pool.GetElement(elsewhere, false)!;
        var b = pool.GetElement(null, false)!;
        Assert.Same(elsewhere.Transform, a.Transform.Parent);
        Assert.Same(parent.Transform, b.Transform.Parent);
        Assert.Equal("Sprinkle", b.GameObject.Name);
        Assert.True(b.GameObject.ActiveSelf);

        pool.ReturnElement(a);
        Assert.Same(parent.Transform, a.Transform.Parent);
        pool.Clear();
        // Clear destroys what lies in the free queue, here a, and the step lets the engine carry
        // that out. An engine object converts to false once destroyed, while b was out at the time
        // and stays alive.
        world.Host.Step();
        Assert.Equal(0, pool.FreeCount);
        Assert.False(a);
        Assert.True(b);
    }

    [Fact]
    public void AConfigIsFoundByItsTypeNameOrUnderConfigsAndLookedForAgainWhileMissing()
    {
        using var world = new World();
        string name = typeof(SampleConfig).FullName!;
        // A failed lookup must not be remembered: the same property finds the resource registered
        // next without a reset in between.
        Assert.Null(SampleConfig.Instance);

        Resources.Register(GenericConfig<SampleConfig>.CONFIG_LOCATION_OLD + "/" + name, () =>
        {
            var c = DataAsset.CreateInstance<SampleConfig>();
            c.Value = 7;
            return c;
        });
        Assert.Equal(7, SampleConfig.Instance!.Value);

        // Drops the instance holding 7, so the next read searches again. Both paths are now
        // registered, and 3 proves that the plain type name wins, as the old location would give
        // the default 0.
        StaticReset.ResetAll();
        Resources.Register(name, () =>
        {
            var c = DataAsset.CreateInstance<SampleConfig>();
            c.Value = 3;
            return c;
        });
        Resources.Register(GenericConfig<SampleConfig>.CONFIG_LOCATION_OLD + "/" + name, () => DataAsset.CreateInstance<SampleConfig>());
        Assert.Equal(3, SampleConfig.Instance!.Value);
    }

    [Fact]
    public void AMissingDirectoryIsCreated()
    {
        string dir = Path.Combine(Path.GetTempPath(), "merivane-config-tests", Guid.NewGuid().ToString("N"));
        GenericConfig<SampleConfig>.ValidateDirectory(dir);
        Assert.True(Directory.Exists(dir));
        // Validating a directory that already exists must pass quietly.
        GenericConfig<SampleConfig>.ValidateDirectory(dir);
        Directory.Delete(dir);
    }
}
