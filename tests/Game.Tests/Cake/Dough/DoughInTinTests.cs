using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Content.Decor;

namespace Merivane.Game.Tests.Cake.Dough;

/// <summary>Raw dough piped onto the surface at the table's height has to show in the tin standing over it.</summary>
public sealed class DoughInTinTests : IDisposable
{
    public DoughInTinTests() => StaticReset.ResetAll();

    public void Dispose() => StaticReset.ResetAll();

    public static TheoryData<TrayShape> Shapes() => new(Enum.GetValues<TrayShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PipedDoughRisesAboveTheFloorOfThePlacedTin(TrayShape shape)
    {
        var tin = TrayDecorations.BuildTin("test-" + shape, new TrayDecorations.TrayShapeInfo(shape, Color.White, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        // Where the tray manager places every tray.
        tin.Transform.LocalPosition = new Vector3(0f, TrayManager.TERRAIN_TRAY_Y_OFFSET, 0f);
        var tray = tin.GetComponent<Tray>()!;
        float floor = tray.ClippingPlanes()[0].Position.Y;
        float rim = tray.AntiClippingPlane()!.Position.Y;
        Assert.True(rim > floor, $"rim {rim} not above floor {floor}");

        // One wide blob on a full mask, the surface's origin at the table's height (0).
        var field = new DoughHeightField(60, 60, new Vector2(40f, 40f));
        Array.Fill(field.Mask, 1f);
        field.DeformSurface(new Vector2(0.5f, 0.5f), 30f, 1f);
        float plateau = field.DoughHeightAtUV(new Vector2(0.5f + 0.25f, 0.5f));
        float peak = field.Vertices.Max(v => v.Y);

        Assert.True(plateau > floor + 1f, $"the piped dough ({plateau:0.0}) hides under the floor ({floor:0.0})");
        Assert.True(peak < rim, $"raw dough ({peak:0.0}) already spills over the rim ({rim:0.0})");
        // The stand under the tin still reaches down to the table.
        var stand = tin.Transform.Find("Stand")!;
        float standBottom = stand.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Min(v => v.Y) + stand.Position.Y;
        Assert.InRange(standBottom, -2f, 0f);
    }
}
