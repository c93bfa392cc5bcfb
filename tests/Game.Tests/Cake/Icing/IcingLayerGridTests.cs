/*
 * Checks the layer grid that icing raises, from building it over a cake to writing its mesh, along
 * with the mask blur, the curve table and the paint canvas. Build takes dough heights, a template
 * and an optional guide, and yields triangles, rim vertices and two masks; Deform then raises
 * heights where the chosen mask allows and marks the changed rectangle as dirty. WriteMesh copies
 * a given rectangle into the vertex arrays, and WriteDirtyMesh only what changed, so a whole write
 * has to come first. Slow, plain versions of the blur and the imprint serve as references. The
 * static switch s_vectorised is shared by all grids, so tests that change it put it back.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Cake.Icing;
using Merivane.Game.Content.Icing;

namespace Merivane.Game.Tests.Cake.Icing;

public sealed class IcingLayerGridTests
{
    static readonly IcingCurveTable s_curve = new(IcingContent.DefaultCrossSection());

    /// <summary>The cells (by their first corner) that hold triangles; each triangle must lie within one cell.</summary>
    static HashSet<int> CellsWithTriangles(IcingLayerGrid grid)
    {
        // A cell's key is the index of its first corner in the vertex array. Rows are XDim + 1
        // long, since a grid of 100 cells has 101 vertices across.
        var cells = new HashSet<int>();
        var t = grid.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            var uv = new[] { grid.VertexUV(t[k]), grid.VertexUV(t[k + 1]), grid.VertexUV(t[k + 2]) };
            // The middle of the triangle decides the cell, because its corners may lie on lines
            // shared by two cells. Corners at columns 50, 51 and 50 average 50.33, which truncates
            // to cell 50.
            var mid = (uv[0] + uv[1] + uv[2]) / 3f;
            int c = (int)(mid.X * grid.XDim), r = (int)(mid.Y * grid.YDim);
            foreach (var p in uv)
            {
                // The small margin is for rounding in the UVs; a corner may lie on the cell's
                // border but not past it.
                Assert.InRange(p.X * grid.XDim, c - 1e-3f, c + 1 + 1e-3f);
                Assert.InRange(p.Y * grid.YDim, r - 1e-3f, r + 1 + 1e-3f);
            }
            cells.Add(r * (grid.XDim + 1) + c);
        }
        return cells;
    }

    [Fact]
    public void LayerOverTemplateMaskHasTrianglesOnlyOnTheFlatTopInsideTheTemplate()
    {
        const int X = 100;
        var grid = IcingLayerGrid.Build(X, X, SyntheticCake.Base());
        var cells = CellsWithTriangles(grid);
        var centre = new Vector2(0.5f, 0.5f);
        int w = X + 1;
        int top = 0, offCake = 0, side = 0;
        for (int r = 0; r < X; r++)
            for (int c = 0; c < X; c++)
            {
                // Distances of the four corners from the cake's centre, in UV units, the same
                // units as the cake's radius and side width.
                var corners = new[] { new Vector2(c, r), new Vector2(c + 1, r), new Vector2(c, r + 1), new Vector2(c + 1, r + 1) }
                    .Select(p => Vector2.Distance(p / X, centre)).ToArray();
                bool has = cells.Contains(r * w + c);
                // Cells wholly on the top must be covered; cells wholly on the floor, or with a
                // corner at least halfway down the side, must not be. Cells that only just cross
                // the top's edge match no branch and are left open.
                if (corners.All(d => d <= SyntheticCake.Radius)) { Assert.True(has, $"top cell {c},{r}"); top++; }
                else if (corners.All(d => d >= SyntheticCake.Radius + SyntheticCake.SideWidth)) { Assert.False(has, $"floor cell {c},{r}"); offCake++; }
                else if (corners.Any(d => d >= SyntheticCake.Radius + SyntheticCake.SideWidth * 0.5f)) { Assert.False(has, $"side cell {c},{r}"); side++; }
            }
        // Makes sure each kind of cell was really met, so the checks in the loop cannot pass by
        // never running.
        Assert.True(top > 1000 && offCake > 1000 && side > 50);

        // Smoothed: full inside, nothing far away, a soft rim between.
        Assert.True(grid.MaskEdgeOfCake[50 * w + 50] > 0.99f);
        Assert.Equal(0f, grid.MaskEdgeOfCake[0]);
        float rim = grid.MaskEdgeOfCake[50 * w + (int)((0.5f + SyntheticCake.Radius) * X)];
        Assert.InRange(rim, 0.05f, 0.95f);
        // This cake is built without a guide, so the custom mask stays empty.
        Assert.All(grid.MaskCustom, v => Assert.Equal(0f, v));
        Assert.True(grid.IsInside(new Vector2(0.5f, 0.5f), false));
        Assert.False(grid.IsInside(new Vector2(0.05f, 0.05f), false));
    }

    /// <summary>A flat top wider than a round template: the layer's rim is the template's outline, not the grid.</summary>
    const float OutlineRadius = 0.237f;

    /// <summary>
    /// The template test receives a position on the cake and converts it to UV before measuring.
    /// There is no guide, and the radius is smaller than the flat top's, so only the template can
    /// shape the rim.
    /// </summary>
    internal static IcingLayerBase FlatTopRoundTemplate() => new(SyntheticCake.Size, SyntheticCake.Height,
        p => Vector2.Distance(SyntheticCake.UV(p), new Vector2(0.5f, 0.5f)) < OutlineRadius, null);

    [Fact]
    public void LayerRimFollowsTheTemplateOutlineSmoothlyAndStaysOnTheFlatTop()
    {
        const int X = 100;
        var grid = IcingLayerGrid.Build(X, X, FlatTopRoundTemplate());
        var centre = new Vector2(0.5f, 0.5f);
        // Only vertices that triangles use are checked; the grid also has vertices beyond the
        // outline, which are never drawn.
        var used = new HashSet<int>(grid.Triangles);
        Assert.NotEmpty(grid.EdgeVertices);
        float cell = 1f / X;
        foreach (int v in used)
        {
            var uv = grid.VertexUV(v);
            float d = Vector2.Distance(uv, centre);
            // No vertex out past the outline (the edge search is good to a 64th of a cell), and all on the flat top.
            Assert.True(d < OutlineRadius + cell / 32f, $"vertex {v} at {d} lies outside the template");
            Assert.True(d < SyntheticCake.Radius, $"vertex {v} at {d} lies off the flat top");
        }
        // The rim points sit on the outline itself; with whole cells they strayed by up to half a cell's diagonal.
        float worst = 0f;
        // Rim vertices are numbered after all the grid vertices, so rim vertex k has index
        // VertexCount + k.
        for (int k = 0; k < grid.EdgeVertices.Count; k++)
            worst = MathF.Max(worst, MathF.Abs(Vector2.Distance(grid.VertexUV(grid.VertexCount + k), centre) - OutlineRadius));
        Assert.True(worst < cell / 32f, $"a rim point is {worst / cell} cells off the outline");

        // The covered area is the disc's, to well within the rim's one-cell band.
        float area = 0f;
        var t = grid.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector2 a = grid.VertexUV(t[k]), b = grid.VertexUV(t[k + 1]), c = grid.VertexUV(t[k + 2]);
            // Half the cross product of two sides is the triangle's area; the absolute value makes
            // the winding order irrelevant.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        float disc = MathF.PI * OutlineRadius * OutlineRadius;
        // The disc covers about 0.1765 of the UV square. The range reaches further down than up
        // because a rim of straight pieces between points on a circle cuts slightly inside it.
        Assert.InRange(area, disc * 0.995f, disc * 1.001f);
    }

    [Fact]
    public void RimVerticesRiseWithTheGridAndEveryNormalIsUnitLength()
    {
        const int X = 100;
        var grid = IcingLayerGrid.Build(X, X, FlatTopRoundTemplate());
        var vertices = new Vector3[grid.MeshVertexCount];
        var normals = new Vector3[grid.MeshVertexCount];
        // Only grid vertices get their X and Z here. The rim vertices stay at zero, so the checks
        // below show that WriteMesh places them as well.
        for (int v = 0; v < grid.VertexCount; v++)
        {
            var uv = grid.VertexUV(v);
            vertices[v] = new Vector3((uv.X - 0.5f) * SyntheticCake.Size.X, 0f, (uv.Y - 0.5f) * SyntheticCake.Size.Y);
        }
        grid.WriteMesh(vertices, normals, 0, 0, X, X);
        // A disc over the rim, then only its rectangle rewritten, as a frame does it.
        grid.Deform(new Vector2(0.5f + OutlineRadius, 0.5f), 3f, 1f, false, s_curve);
        var (minCol, minRow, maxCol, maxRow) = grid.Dirty;
        // The rectangle is one vertex wider on each side because a normal depends on neighbouring
        // heights: it can tilt beside a raised vertex whose neighbour rose, though its own height
        // is unchanged.
        grid.WriteMesh(vertices, normals, minCol - 1, minRow - 1, maxCol + 1, maxRow + 1);
        bool rose = false;
        for (int k = 0; k < grid.EdgeVertices.Count; k++)
        {
            var e = grid.EdgeVertices[k];
            var p = vertices[grid.VertexCount + k];
            // The expected point uses the heights after the second write, so a rim vertex left
            // behind when its grid neighbours rose would show up here.
            var expected = Vector3.Lerp(vertices[e.A], vertices[e.B], e.T);
            Assert.True(Vector3.Distance(p, expected) < 1e-4f, $"rim vertex {k} at {p}, expected {expected}");
            var uv = grid.VertexUV(grid.VertexCount + k);
            Assert.True(MathF.Abs((uv.X - 0.5f) * SyntheticCake.Size.X - p.X) < 1e-3f && MathF.Abs((uv.Y - 0.5f) * SyntheticCake.Size.Y - p.Z) < 1e-3f);
            rose |= p.Y > SyntheticCake.TopHeight + 0.1f;
        }
        // If the disc had missed the rim, the comparisons above would hold on a flat layer and
        // prove little.
        Assert.True(rose, "no rim vertex rose under the disc");
        foreach (int v in grid.Triangles) Assert.InRange(normals[v].Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void CustomMaskFollowsTheGuideWithinTheTop()
    {
        var grid = IcingLayerGrid.Build(100, 100, SyntheticCake.Base(withGuide: true));
        // The guide covers the left side only. The flag picks the mask: true reads the guide's,
        // false the whole top's, which is why the point at 0.65 fails the first and passes the
        // second.
        Assert.True(grid.IsInside(new Vector2(0.35f, 0.5f), true));
        Assert.False(grid.IsInside(new Vector2(0.65f, 0.5f), true));
        // Left of the cake is inside the guide but not on the top: no custom mask there.
        Assert.False(grid.IsInside(new Vector2(0.1f, 0.5f), true));
        Assert.True(grid.IsInside(new Vector2(0.65f, 0.5f), false));
    }

    /// <summary>
    /// Each case breaks one condition for a cake top: the first is level but too low, the second
    /// climbs steadily with X, so no cell is flat.
    /// </summary>
    public static TheoryData<string, Func<Vector2, float>> FlatOrSteepDough => new()
    {
        { "lower than 4 everywhere", _ => 3.9f },
        { "high but steep in every cell", uv => 4f + 10f * uv.X },
    };

    [Theory]
    [MemberData(nameof(FlatOrSteepDough))]
    public void DoughThatIsNotACakeTopGetsNoTrianglesAndNoMask(string _, Func<Vector2, float> height)
    {
        // Template and guide accept every point, so only the dough's shape can keep the triangles
        // and masks empty.
        var grid = IcingLayerGrid.Build(10, 10, new IcingLayerBase(SyntheticCake.Size, height, _ => true, _ => true));
        Assert.Empty(grid.Triangles);
        Assert.All(grid.MaskEdgeOfCake, v => Assert.Equal(0f, v));
        Assert.All(grid.MaskCustom, v => Assert.Equal(0f, v));
        // Ten cells have 11 vertices a side, so 5 * 11 + 5 is the middle vertex, right under the
        // disc that follows.
        float before = grid.Heights[5 * 11 + 5];
        grid.Deform(new Vector2(0.5f, 0.5f), 5f, 1f, false, s_curve);
        Assert.Equal(before, grid.Heights[5 * 11 + 5]);
    }

    static float[] DirectConvolve(float[] src, int w, int h)
    {
        // A 9 by 9 Gaussian with a spread of 1.5, computed in full for each pixel: slow, but plain
        // enough to trust as the yardstick for the two-pass blur.
        var k = new float[81];
        float total = 0f;
        for (int i = -4; i <= 4; i++)
            for (int j = -4; j <= 4; j++)
                total += k[(i + 4) * 9 + j + 4] = MathF.Exp(-(i * i + j * j) / (2f * 1.5f * 1.5f));
        var dst = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double acc = 0;
                // The window is cut off at the borders, so neighbours outside the image add
                // nothing.
                for (int dy = Math.Max(-4, -y); dy <= Math.Min(4, h - y - 1); dy++)
                    for (int dx = Math.Max(-4, -x); dx <= Math.Min(4, w - x - 1); dx++)
                        acc += src[(y + dy) * w + x + dx] * k[(dy + 4) * 9 + dx + 4];
                // The divisor is the whole kernel's sum even at a border, so values fade there. In
                // an image of all ones, a corner comes out at about 0.40.
                dst[y * w + x] = (float)(acc / total);
            }
        return dst;
    }

    /// <summary>
    /// The sizes include one equal to the kernel's width and one only 3 wide, where the window is
    /// cut on both sides at once.
    /// </summary>
    [Theory]
    [InlineData(37, 23, 1)]
    [InlineData(9, 9, 2)]
    [InlineData(3, 40, 3)]
    public void SeparableBlurMatchesTheFullKernelIncludingBorderFading(int w, int h, int seed)
    {
        var rng = new System.Random(seed);
        var src = Enumerable.Range(0, w * h).Select(_ => rng.NextDouble() < 0.5 ? 1f : 0f).ToArray();
        var expected = DirectConvolve(src, w, h);
        var actual = new float[w * h];
        IcingMaskBlur.Blur(src, actual, w, h);
        for (int i = 0; i < actual.Length; i++) Assert.Equal(expected[i], actual[i], 1e-5f);
    }

    public static TheoryData<string, AnimationCurve> Curves => new()
    {
        { "layer profile", IcingContent.DefaultCrossSection() },
        { "ease in-out", AnimationCurve.EaseInOut(0f, 1f, 1f, 0f) },
        { "steep rim", new AnimationCurve(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(0.9f, 0.95f, -8f, -8f), new Keyframe(1f, 0f, -12f, -12f)) },
    };

    /// <summary>The table of 1,024 entries stays within 5e-4 of direct evaluation of a smooth curve, and holds the ends outside 0..1.</summary>
    [Theory]
    [MemberData(nameof(Curves))]
    public void CurveTableMatchesDirectEvaluation(string _, AnimationCurve curve)
    {
        var table = new IcingCurveTable(curve);
        // The samples are much finer than the table's steps, so values between entries are tested
        // as well as the entries, and both ends are included.
        for (int i = 0; i <= 20000; i++)
        {
            float t = i / 20000f;
            Assert.True(MathF.Abs(table.Evaluate(t) - curve.Evaluate(t)) < 5e-4f, $"t = {t}");
        }
        Assert.Equal(curve.Evaluate(0f), table.Evaluate(-3f), 1e-6f);
        Assert.Equal(curve.Evaluate(1f), table.Evaluate(7f), 1e-6f);
        // NaN compares false with everything and could slip past a range check into an index; it
        // has to read as the start of the curve.
        Assert.Equal(curve.Evaluate(0f), table.Evaluate(float.NaN), 1e-6f);
    }

    [Fact]
    public void ImprintsOnlyRaiseAndOnlyWhereTheMaskAllows()
    {
        const int X = 100;
        int w = X + 1;
        var grid = IcingLayerGrid.Build(X, X, SyntheticCake.Base());
        var initial = grid.Heights.ToArray();
        int centre = 50 * w + 50;

        grid.Deform(new Vector2(0.5f, 0.5f), 4f, 2f, false, s_curve);
        // At the centre both profile terms are at full height: (1 + 0.2)·height·mask over the dough.
        float expectedCentre = (s_curve.Evaluate(0f) * 1.2f) * 2f * grid.MaskEdgeOfCake[centre] + initial[centre];
        Assert.Equal(expectedCentre, grid.Heights[centre], 1e-4f);
        var afterFirst = grid.Heights.ToArray();

        // The second disc covers the centre but is lower there. Heights take the larger value and
        // are not added up, so the centre must keep exactly what the first disc gave it.
        grid.Deform(new Vector2(0.52f, 0.5f), 2f, 0.5f, false, s_curve);
        for (int i = 0; i < afterFirst.Length; i++) Assert.True(grid.Heights[i] >= afterFirst[i]);
        Assert.Equal(afterFirst[centre], grid.Heights[centre]);

        // The custom mask is empty on this layer: nothing rises through it.
        var snapshot = grid.Heights.ToArray();
        // The flag selects the custom mask, which is zero everywhere on this layer and so cancels
        // the whole imprint.
        grid.Deform(new Vector2(0.4f, 0.4f), 6f, 3f, true, s_curve);
        Assert.Equal(snapshot, grid.Heights);
        // Neither does a disc of no size.
        grid.Deform(new Vector2(0.4f, 0.4f), 0f, 3f, false, s_curve);
        Assert.Equal(snapshot, grid.Heights);
        // The flag stays set from the earlier discs; calls that raise nothing do not clear it.
        Assert.True(grid.HasBeenDeformed);
    }

    /// <summary>The imprint cell by cell over its whole square, as first written: the reference the grid must match bit for bit.</summary>
    static void PlainImprint(float[] heights, IReadOnlyList<float> initial, IReadOnlyList<float> mask, int xDim, int yDim, Vector2 size,
        Vector2 uv, float ballSize, float icingHeight, IcingCurveTable curve)
    {
        // The ball's size as a fraction of the layer. The radius is taken from the X side alone,
        // while the Y side only decides which rows are visited.
        var hole = new Vector2(ballSize / size.X, ballSize / size.Y);
        float r = hole.X / 2f;
        // Written as a negation so that NaN is turned away along with zero and negative sizes,
        // before the divisions by the radius.
        if (!(r > 0f)) return;
        // Inside this distance the first profile term stays at full height. A disc no wider than
        // EDGE_RADIUS has no flat middle, and both terms then fall off from the centre.
        float inner = MathF.Max(r - IcingLayerGrid.EDGE_RADIUS, 0f);
        float inverseSpread = 1f / (r - inner), inverseRadius = 1f / r;
        // Edges are clamped before truncation, so indices stay on the grid. With 90 rows, a disc
        // from 0.45 to 0.55 visits rows 40 to 49; one wholly past the far edge gets a start above
        // its end and an empty loop.
        int rowStart = (int)(MathF.Max(uv.Y - hole.Y / 2f, 0f) * yDim), rowEnd = (int)(MathF.Min(uv.Y + hole.Y / 2f, 1f) * yDim);
        int colStart = (int)(MathF.Max(uv.X - hole.X / 2f, 0f) * xDim), colEnd = (int)(MathF.Min(uv.X + hole.X / 2f, 1f) * xDim);
        float invX = 1f / xDim, invY = 1f / yDim;
        for (int row = rowStart; row <= rowEnd; row++)
            for (int col = colStart; col <= colEnd; col++)
            {
                int v = row * (xDim + 1) + col;
                float m = mask[v];
                if (m <= 0f) continue;
                // Multiplying by the inverse and dividing can differ in the last bit. As results
                // are compared bit for bit, the arithmetic here has to keep the form and order the
                // grid uses.
                float ox = col * invX - uv.X, oy = row * invY - uv.Y;
                float d = MathF.Sqrt(ox * ox + oy * oy);
                float bump = curve.Evaluate(MathF.Max(d - inner, 0f) * inverseSpread) + IcingLayerGrid.BUMPINESS_MAGNITUDE * curve.Evaluate(d * inverseRadius);
                float target = bump * icingHeight * m + initial[v];
                // Icing only rises: a lower imprint leaves the vertex alone, so overlapping discs
                // merge into their highest surface.
                if (target > heights[v]) heights[v] = target;
            }
    }

    /// <summary>
    /// The second curve ends at 0.25, not 0. The loop covers the disc's square, whose corners lie
    /// beyond the radius where the curve holds its end value, so a shortcut that skips those
    /// corners would give different heights. Each curve runs with the switch on and off.
    /// </summary>
    public static TheoryData<string, Keyframe[], bool> CrossSections => new()
    {
        { "the game's own", IcingContent.DefaultCrossSection().Keys.ToArray(), true },
        { "the game's own", IcingContent.DefaultCrossSection().Keys.ToArray(), false },
        { "one that stays up past the rim", new[] { new Keyframe(0f, 1f), new Keyframe(0.6f, 0.7f), new Keyframe(1f, 0.25f) }, true },
        { "one that stays up past the rim", new[] { new Keyframe(0f, 1f), new Keyframe(0.6f, 0.7f), new Keyframe(1f, 0.25f) }, false },
    };

    [Theory]
    [MemberData(nameof(CrossSections))]
    public void ImprintsMatchThePlainCellByCellFormBitForBit(string _, Keyframe[] keys, bool eightAtATime)
    {
        // Both forms give the same heights, so switching for this test changes nothing for tests beside it.
        bool was = IcingLayerGrid.s_vectorised;
        // The switch is only ever turned off, never on where it was off before; in that case both
        // runs use the same form.
        IcingLayerGrid.s_vectorised = eightAtATime && was;
        try { ImprintMatchesThePlainForm(keys); }
        finally { IcingLayerGrid.s_vectorised = was; }
    }

    static void ImprintMatchesThePlainForm(Keyframe[] keys)
    {
        var curve = new IcingCurveTable(new AnimationCurve(keys));
        // Unequal dimensions, 120 by 90, so that mixing up rows and columns would show.
        var grid = IcingLayerGrid.Build(120, 90, SyntheticCake.Base(withGuide: true));
        var expected = grid.Heights.ToArray();
        var rng = new System.Random(5);
        for (int i = 0; i < 300; i++)
        {
            // Discs over the middle, across the edges and partly off the grid, small to wider than the flat middle.
            var uv = new Vector2((float)rng.NextDouble() * 1.3f - 0.15f, (float)rng.NextDouble() * 1.3f - 0.15f);
            float ball = i % 7 == 0 ? 0.4f : (float)rng.NextDouble() * 30f + 0.5f;
            float height = (float)rng.NextDouble() * 3f;
            bool custom = i % 3 == 0;
            grid.Deform(uv, ball, height, custom, curve);
            PlainImprint(expected, grid.InitialHeights, custom ? grid.MaskCustom : grid.MaskEdgeOfCake, 120, 90, grid.Size, uv, ball, height, curve);
        }
        // Guards against both forms agreeing only because nothing was raised.
        Assert.NotEqual(grid.InitialHeights, grid.Heights);
        for (int v = 0; v < expected.Length; v++)
            Assert.True(BitConverter.SingleToInt32Bits(expected[v]) == BitConverter.SingleToInt32Bits(grid.Heights[v]), $"vertex {v}: {expected[v]} vs {grid.Heights[v]}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DirtyWritesLeaveTheMeshAsAWholeWriteWouldAndNameWhatTheyRewrote(bool eightAtATime)
    {
        // Saved and restored around the run, even when an assertion throws, because the switch is
        // static and outlives this test.
        bool was = IcingLayerGrid.s_vectorised;
        IcingLayerGrid.s_vectorised = eightAtATime && was;
        try { DirtyWritesMatchWholeWrites(); }
        finally { IcingLayerGrid.s_vectorised = was; }
    }

    static void DirtyWritesMatchWholeWrites()
    {
        const int X = 120, Y = 90;
        // A template inside the flat top: the layer has an outline of its own, whose vertices follow the rows.
        var grid = IcingLayerGrid.Build(X, Y, FlatTopRoundTemplate());
        Assert.NotEmpty(grid.EdgeVertices);
        int n = grid.MeshVertexCount;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        for (int v = 0; v < n; v++)
        {
            var uv = grid.VertexUV(v);
            vertices[v] = new Vector3((uv.X - 0.5f) * SyntheticCake.Size.X, 0f, (uv.Y - 0.5f) * SyntheticCake.Size.Y);
        }
        // A dirty write touches only what changed, so the arrays need one full write to start
        // from. The marks are then cleared so that the first frame reports its own changes alone.
        grid.WriteMesh(vertices, normals, 0, 0, X, Y);
        grid.ClearDirty();
        // Two copies start out equal: one is updated through dirty writes, the other rewritten in
        // full each frame as the reference.
        var wholeVertices = (Vector3[])vertices.Clone();
        var wholeNormals = (Vector3[])normals.Clone();
        var written = new List<(int First, int Last)>();
        var rng = new System.Random(11);
        for (int frame = 0; frame < 40; frame++)
        {
            var before = (Vector3[])vertices.Clone();
            var beforeNormals = (Vector3[])normals.Clone();
            // A few discs a frame, across the rim too, growing from one frame to the next as poured glaze does.
            for (int k = 0; k < 4; k++)
            {
                var uv = new Vector2(0.5f + ((float)rng.NextDouble() - 0.5f) * 0.7f, 0.5f + ((float)rng.NextDouble() - 0.5f) * 0.7f);
                grid.Deform(uv, 0.5f + (float)rng.NextDouble() * 4f + frame * 0.05f, 1f + (float)rng.NextDouble(), false, s_curve);
            }
            written.Clear();
            // Has to run while this frame's marks are still in place; it uses them to choose what
            // to write, and leaves them empty.
            bool any = grid.WriteDirtyMesh(vertices, normals, written);
            grid.WriteMesh(wholeVertices, wholeNormals, 0, 0, X, Y);
            Assert.Equal(any, written.Count > 0);
            // Both ends of a range are included, so each must start after the last one ended:
            // ascending, with no overlap.
            for (int i = 1; i < written.Count; i++) Assert.True(written[i].First > written[i - 1].Last, $"frame {frame}: ranges out of order");
            for (int v = 0; v < n; v++)
            {
                Assert.True(wholeVertices[v] == vertices[v] && wholeNormals[v] == normals[v], $"frame {frame}: vertex {v} differs from a whole write");
                // The check runs one way only: a changed vertex has to lie in a named range, but a
                // range may also hold vertices that stayed the same.
                if (before[v] != vertices[v] || beforeNormals[v] != normals[v])
                    Assert.True(written.Any(r => r.First <= v && v <= r.Last), $"frame {frame}: vertex {v} changed outside the ranges named");
            }
            // The empty rectangle has its minimum at the largest int and its maximum at -1, so the
            // first vertex raised sets all four sides through plain min and max.
            Assert.Equal((int.MaxValue, int.MaxValue, -1, -1), grid.Dirty);
        }
        // The same disc again raises nothing: nothing to write.
        grid.Deform(new Vector2(0.5f, 0.5f), 3f, 1.5f, false, s_curve);
        // Writes out whatever the first of the two equal discs raised, so the marks are empty
        // before the second.
        grid.WriteDirtyMesh(vertices, normals);
        grid.Deform(new Vector2(0.5f, 0.5f), 3f, 1.5f, false, s_curve);
        Assert.Equal((int.MaxValue, int.MaxValue, -1, -1), grid.Dirty);
        written.Clear();
        Assert.False(grid.WriteDirtyMesh(vertices, normals, written));
        Assert.Empty(written);
    }

    [Fact]
    public void HeightQueriesAreZeroOffTheGrid()
    {
        var grid = IcingLayerGrid.Build(10, 10, SyntheticCake.Base());
        Assert.False(grid.TryHeightAt(new Vector2(-0.05f, 0.5f), out _));
        // The far edge itself already counts as off the grid: a UV of exactly 1 fails, though 0.5
        // on the other axis is fine.
        Assert.False(grid.TryHeightAt(new Vector2(0.5f, 1f), out _));
        Assert.True(grid.TryHeightAt(new Vector2(0.5f, 0.5f), out float h));
        Assert.Equal(SyntheticCake.TopHeight, h, 1e-4f);
        Assert.Equal(0f, grid.SurfaceDepth(new Vector2(1.5f, 0.5f)));
    }

    /// <summary>
    /// The first disc lies well inside the canvas and the second is cut off by two borders. The
    /// third has a radius of only 0.256 pixels and falls between pixel positions, so it paints
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.05f)]
    [InlineData(0.01f, 0.99f, 0.03f)]
    [InlineData(0.3f, 0.7f, 0.0105f)]
    public void PaintedDiscIsExactlyThePixelsInsideTheCircle(float u, float v, float radius)
    {
        var canvas = new IcingPaintCanvas();
        // Cleared first, so that the flag afterwards reflects this one call.
        canvas.Dirty = false;
        var colour = new Color32(200, 40, 90, 255);
        int written = canvas.DrawCircle(new Vector2(u, v), radius, colour);

        // The canvas is 512 pixels square and the painted radius is 0.01 smaller than the one
        // asked for: 0.05 becomes 0.04 * 512 = 20.48 pixels. Distances are measured to whole pixel
        // indices, and a pixel exactly on the circle stays out.
        float cx = u * 512, cy = v * 512, r = (radius - 0.01f) * 512;
        int expected = 0;
        for (int row = 0; row < 512; row++)
            for (int col = 0; col < 512; col++)
            {
                bool inside = (row - cy) * (row - cy) + (col - cx) * (col - cx) < r * r;
                if (inside) expected++;
                Assert.Equal(inside ? colour : default, canvas.Pixels[row * 512 + col]);
            }
        Assert.Equal(expected, written);
        Assert.Equal(expected > 0, canvas.Dirty);

        // The same disc again changes nothing, so nothing needs uploading.
        canvas.Dirty = false;
        canvas.DrawCircle(new Vector2(u, v), radius, colour);
        Assert.False(canvas.Dirty);
    }

    /// <summary>
    /// After 0.01 is taken off, these radii are zero or negative. They have to be stopped before
    /// squaring: 0.005 becomes -2.56 pixels, whose square of about 6.55 would pass for a real disc.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.005f)]
    [InlineData(0f)]
    public void TinyRadiiPaintNothing(float radius)
    {
        var canvas = new IcingPaintCanvas { Dirty = false };
        Assert.Equal(0, canvas.DrawCircle(new Vector2(0.5f, 0.5f), radius, new Color32(1, 2, 3, 255)));
        Assert.False(canvas.Dirty);
        Assert.All(canvas.Pixels, p => Assert.Equal(default, p));
    }
}
