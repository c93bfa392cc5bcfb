/*
 * Checks the small scene components: the ordered switch-on, the child that leaves its parent, the
 * stepped debug value and the debug ray segments. Each test gets a new World, builds its objects
 * by hand and steps the host where a component acts in Start or on destruction. EnableRecorder
 * supports the order test by writing object names to a static list as they are enabled. The ray
 * tests need no frames, because Segments returns the geometry directly.
 */
using System.Globalization;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Hooks;
using Merivane.TestSupport;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Tests.Hooks;

/// <summary>Records the order in which objects are switched on.</summary>
public sealed class EnableRecorder : Behaviour
{
    /// <summary>
    /// Static, so all recorders share one sequence; it outlives the World, and a test must clear it
    /// before use.
    /// </summary>
    public static readonly List<string> Order = new();

    protected override void OnEnable() => Order.Add(GameObject.Name);
}

public sealed class SceneHelperTests : IDisposable
{
    readonly World m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The object is switched off before the recorder is added, otherwise adding it would enable it
    /// at once and write the name too early.
    /// </summary>
    static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<EnableRecorder>();
        return go;
    }

    [Fact]
    public void TheOrderManagerSwitchesOnItsListInOrderAndSkipsEmptyEntries()
    {
        EnableRecorder.Order.Clear();
        var c = Inactive("C");
        var a = Inactive("A");
        var b = Inactive("B");
        var destroyed = Inactive("Gone");
        // Destroyed immediately so that the list holds a reference to a dead object, a different
        // case from the plain null beside it.
        EngineObject.DestroyImmediate(destroyed);
        var managerObject = new GameObject("Order");
        // Keeps the manager asleep until its list is filled, since it acts as soon as its object
        // is switched on.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ExecutionOrderManager>();
        manager.ExecutionOrderList.AddRange(new GameObject?[] { b, null, a, destroyed, c });
        Assert.Empty(EnableRecorder.Order);

        managerObject.SetActive(true);
        // The expected order differs both from the creation order C, A, B and from the alphabet,
        // so only the list's order can produce it.
        Assert.Equal(new[] { "B", "A", "C" }, EnableRecorder.Order);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
    }

    [Fact]
    public void DetachChildMovesItsChildToTheRootAtStartAndTakesItAlongWhenDestroyed()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(3f, 0f, 0f);
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(parent.Transform, false);
        var child = new GameObject("Child");
        child.Transform.SetParent(holder.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(child.Transform, false);
        var mesh = leaf.AddComponent<MeshRenderer>();
        var detach = holder.AddComponent<DetachChild>();
        detach.Child = child.Transform;
        // The renderer sits on Leaf, one level below Child, so the lookup has to search the
        // child's descendants.
        Assert.Same(mesh, detach.GetChildMeshRenderer());

        // The first step runs Start, which is where the child is detached.
        m_world.Host.Step();
        Assert.Null(child.Transform.Parent);
        // World position is kept on detaching: parent (3, 0, 0) plus local (0, 2, 0) gives (3, 2,
        // 0).
        Assert.Equal(new Vector3(3f, 2f, 0f), child.Transform.Position);
        // Moving the old parent no longer moves the child.
        parent.Transform.Position = Vector3.Zero;
        Assert.Equal(new Vector3(3f, 2f, 0f), child.Transform.Position);

        // The child is no longer below the holder, so the hierarchy would not take it along;
        // DetachChild has to destroy it. Leaf goes with it as its descendant.
        EngineObject.Destroy(holder);
        m_world.Host.Step();
        Assert.False(child.IsAlive);
        Assert.False(leaf.IsAlive);
        Assert.True(parent.IsAlive);
    }

    [Fact]
    public void DetachChildWithoutAChildHasNoRenderer()
    {
        var detach = new GameObject("Holder").AddComponent<DetachChild>();
        Assert.Null(detach.GetChildMeshRenderer());
        var child = new GameObject("Child");
        detach.Child = child.Transform;
        // A child that is set but has no renderer also answers null, and the step below shows that
        // Start copes with it.
        Assert.Null(detach.GetChildMeshRenderer());
        m_world.Host.Step();
    }

    /// <summary>
    /// Each step multiplies the current value by 1.1 or 0.9 and then limits it. So "-+" goes 100,
    /// 90, 99 and does not return to 100; "++" reaches 110, then 121 cut to 115; "--" reaches 90,
    /// then 81 raised to 85.
    /// </summary>
    [Theory]
    // start, steps (+ up, - down), min, max -> value after
    [InlineData(100f, "+", 0f, 1000f, 110f)]
    [InlineData(100f, "-", 0f, 1000f, 90f)]
    [InlineData(100f, "++", 0f, 115f, 115f)]
    [InlineData(100f, "+", 0f, 100f, 100f)]
    [InlineData(100f, "--", 85f, 1000f, 85f)]
    [InlineData(100f, "-", 100f, 1000f, 100f)]
    [InlineData(100f, "-+", 0f, 1000f, 99f)]
    public void ADebugValueStepsByATenthBetweenItsFloorAndCap(float start, string steps, float min, float max, float expected)
    {
        var value = new GameObject("Value").AddComponent<DebugValueUI>();
        value.MinValue = min;
        value.MaxValue = max;
        value.SetValue(start);
        foreach (char step in steps)
            if (step == '+') value.Increment();
            else value.Decrement();
        Assert.Equal(expected, value.Value(), 3);
    }

    [Theory]
    [InlineData(1234.5f, "1,234.5")]
    [InlineData(2400f, "2,400.0")]
    [InlineData(0.05f, "0.1")]
    [InlineData(-1234567.5f, "-1,234,567.5")]
    public void ADebugValueShowsItselfGroupedWithOneDecimal(float number, string text)
    {
        // The separators come from the current culture, so it is pinned to the invariant one and
        // put back in finally for later code on this thread.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var go = new GameObject("Value");
            var label = go.AddComponent<Text>();
            var value = go.AddComponent<DebugValueUI>();
            value.Text = label;
            value.SetValue(number);
            Assert.Equal(text, label.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ARayIsOneRedSegmentAHundredTimesItsVector()
    {
        var rays = new GameObject("Rays").AddComponent<DebugRays>();
        rays.AddRay(new Vector3(0f, 0.5f, 1f));
        var segment = Assert.Single(rays.Segments());
        // A hundred times (0, 0.5, 1) is (0, 50, 100), drawn from the origin.
        Assert.Equal(new DebugRays.Segment(Vector3.Zero, new Vector3(0f, 50f, 100f), Color.Red), segment);
    }

    /// <summary>
    /// The first axis is normal x up and the second is normal x first. For normal (1, 0, 0) that
    /// gives (0, 0, 1), then (0, -1, 0). A normal along up would make the first product zero, so
    /// forward (0, 0, 1) replaces up there: (0, 1, 0) gives (1, 0, 0).
    /// </summary>
    [Theory]
    // normal -> the square's two spanning axes (up cross product, or forward for a normal along up)
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -1f, 0f, -1f, 0f, 0f, 0f, 0f, -1f)]
    public void APlaneIsItsNormalASquareAndItsDiagonals(float nx, float ny, float nz, float ux, float uy, float uz, float wx, float wy, float wz)
    {
        var rays = new GameObject("Rays").AddComponent<DebugRays>();
        var normal = new Vector3(nx, ny, nz);
        rays.AddPlane(new Plane(normal, 0f), 2f);
        var segments = rays.Segments();
        // One normal, four edges and two diagonals, in that order; the indices below depend on it.
        Assert.Equal(7, segments.Count);
        Assert.All(segments, s => Assert.Equal(Color.Cyan, s.Colour));
        Assert.Equal(new DebugRays.Segment(Vector3.Zero, normal * 2f, Color.Cyan), segments[0]);

        var u = new Vector3(ux, uy, uz) * 2f;
        var w = new Vector3(wx, wy, wz) * 2f;
        // Corners are listed in order around the square, so neighbours share an edge and corners
        // two apart share a diagonal. The size scales each axis, which makes a side twice the size
        // given: 4 for a size of 2.
        var corners = new[] { u + w, u - w, -u - w, -u + w };
        for (int i = 0; i < 4; i++)
        {
            AssertNear(corners[i], segments[1 + i].From);
            // The remainder closes the square, since the last edge runs from corner 3 back to
            // corner 0.
            AssertNear(corners[(i + 1) % 4], segments[1 + i].To);
        }
        AssertNear(corners[0], segments[5].From);
        AssertNear(corners[2], segments[5].To);
        AssertNear(corners[1], segments[6].From);
        AssertNear(corners[3], segments[6].To);
        // Every corner lies in the plane.
        Assert.All(corners, c => Assert.Equal(0f, Vector3.Dot(c, normal), 4));
    }

    [Fact]
    public void APlaneKeepsTheColourItIsGiven()
    {
        var rays = new GameObject("Rays").AddComponent<DebugRays>();
        var green = new Color(0f, 1f, 0f, 1f);
        rays.AddPlane(new Plane(Vector3.UnitX, 0f), 1f, green);
        rays.AddRay(Vector3.UnitY);
        var segments = rays.Segments();
        // The ray comes first although it was added after the plane: Segments lists rays ahead of
        // planes. The colour given to the plane does not reach the ray.
        Assert.Equal(Color.Red, segments[0].Colour);
        Assert.All(segments.Skip(1), s => Assert.Equal(green, s.Colour));
    }

    /// <summary>
    /// Compares by distance because cross products and scaling can leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
