/*
 * Checks how assets are looked up and how transforms behave in a parent tree, using a headless
 * TestWorld wherever objects or frames are needed. The asset tests cover Resources, which answers
 * at once from registered templates or from files below AssetsRoot, and AssetStore, whose
 * operations finish only when a frame runs. The transform tests build small hierarchies, move or
 * reparent them and compare world values with local ones. Positions that pass through rotations
 * are compared with a tolerance, since float rounding makes exact equality unreliable.
 */
using Merivane.Engine;

namespace Merivane.Engine.Tests.Core;

public class ResourcesTests
{
    /// <summary>
    /// A path passes only if it is relative and does not climb out: Configs/../../x goes down one
    /// folder and up two, so it is refused although it starts inside.
    /// </summary>
    [Theory]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("Configs/../../x", false)]
    [InlineData("Configs/Localisation/Localisation_en", true)]
    public void PathSafety(string path, bool safe) => Assert.Equal(safe, Resources.IsSafePath(path));

    [Fact]
    public void DataFilesAreFoundCaseExactAndRegisteredTemplatesFirst()
    {
        using var w = new TestWorld();
        string root = Path.Combine(w.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Configs"));
        File.WriteAllText(Path.Combine(root, "Configs", "Cache.json"), "{\"a\":1}");
        Resources.AssetsRoot = root;
        // The caller leaves out the extension; Configs/Cache finds Cache.json.
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Configs/Cache")!.Text);
        // Must be null even where the file system ignores case, so that a wrongly cased path fails
        // alike on all platforms.
        Assert.Null(Resources.Load<TextAsset>("Configs/cache"));
        // This path leads back to the file written above, so null here comes from the refused
        // climb and not from a missing file.
        Assert.Null(Resources.Load<TextAsset>("../assets/Configs/Cache"));

        var template = Template.Create("Popup", _ => { });
        Resources.Register("Prefabs/Popups/Popup", template);
        // Loading hands out the registered template itself, not a copy, so a change made to the
        // result would reach later loads.
        Assert.Same(template, Resources.Load<GameObject>("Prefabs/Popups/Popup"));
    }

    [Fact]
    public async Task AssetStoreLoadsByKeyAndLabelInALaterFrame()
    {
        using var w = new TestWorld();
        AssetStore.Register("tray-a", () => new TextAsset("a", "A"), "trays");
        AssetStore.Register("tray-b", () => new TextAsset("b", "B"), "trays");
        AssetStore.Register("icing", () => new TextAsset("i", "I"), "icings");
        var byLabel = AssetStore.LoadAssetsAsync<TextAsset>("trays");
        var byKey = AssetStore.LoadAssetAsync<TextAsset>("icing");
        Assert.False(byLabel.IsDone);
        w.Frames(1);
        // The label collects its assets in the order they were registered, and one frame is enough
        // to finish the operation.
        Assert.Equal(new[] { "A", "B" }, byLabel.Result!.Select(t => t.Text));
        // No more frames run after this point, so the await could not complete if the load by key
        // were still pending.
        Assert.Equal("I", (await byKey)!.Text);
    }
}

public class TransformTests
{
    [Fact]
    public void WorldValuesFollowParentAndReparentingKeepsWorldPose()
    {
        using var w = new TestWorld();
        var parent = new GameObject("p").Transform;
        parent.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        var world = child.Position;
        // The local (0,0,1) is scaled to (0,0,2), turned by the 90 degree yaw to (2,0,0), then
        // moved by the parent's (10,0,0) to (12,0,0).
        Assert.Equal(12f, world.X, 4);
        Assert.Equal(0f, world.Z, 4);
        // Passing true keeps the world pose, so the child's own values take over what the parent
        // supplied: yaw 90 and scale 2.
        child.SetParent(null, true);
        Assert.Equal(12f, child.Position.X, 4);
        Assert.Equal(90f, child.EulerAngles.Y, 3);
        Assert.Equal(2f, child.LocalScale.X, 4);
        Assert.Null(parent.Find("c"));
    }

    [Fact]
    public void TheInverseFollowsEveryMoveOfTheTransformAndItsParents()
    {
        using var w = new TestWorld();
        var root = new GameObject("root").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(root, false);
        child.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var point = new System.Numerics.Vector3(4, -1, 7);
        // Goes into local space and back out, which returns the same point only if the inverse and
        // the forward transform describe the same pose. An inverse kept from before a move would
        // shift the result.
        void RoundTrips()
        {
            var back = child.TransformPoint(child.InverseTransformPoint(point));
            Assert.Equal(point.X, back.X, 3);
            Assert.Equal(point.Y, back.Y, 3);
            Assert.Equal(point.Z, back.Z, 3);
        }
        RoundTrips();
        // Each move after the inverse was asked for: its own, a parent's, a new parent.
        child.LocalRotation = Quat.Euler(0, 45, 0);
        RoundTrips();
        root.Position = new System.Numerics.Vector3(-5, 0, 2);
        RoundTrips();
        root.LocalScale = new System.Numerics.Vector3(2, 1, 3);
        RoundTrips();
        var other = new GameObject("other").Transform;
        other.Rotation = Quat.Euler(30, 0, 10);
        // Passing false keeps the local values, so the world pose jumps with the new parent and
        // the inverse has to follow.
        child.SetParent(other, false);
        RoundTrips();
        Assert.Equal(System.Numerics.Vector3.Zero, child.InverseTransformPoint(child.Position), new ToleranceComparer(1e-3f));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant hash keeps the contract that equal values share a hash, which vectors equal
        /// only within a tolerance could otherwise break.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }

    [Fact]
    public void FindWalksNamePathsAndSiblingOrderCanChange()
    {
        using var w = new TestWorld();
        var root = new GameObject("Root").Transform;
        var a = new GameObject("A").Transform; a.SetParent(root);
        var b = new GameObject("B").Transform; b.SetParent(root);
        var leaf = new GameObject("Leaf").Transform; leaf.SetParent(b);
        Assert.Same(leaf, root.Find("B/Leaf"));
        // GameObject.Find starts its path with the root object's name, while Transform.Find is
        // relative to the transform and leaves that name out.
        Assert.Same(leaf.GameObject, GameObject.Find("Root/B/Leaf"));
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(b, root.GetChild(0));
        // The leaf is a descendant of the root, so this parent would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }
}
