/*
 * Follows the blobs of dough a nozzle leaves behind: Draw lays or feeds them, Spread widens and
 * expires them, and NextBatch picks those to imprint. A deposit is measured against the last
 * blob's position, within 12 units feeding it and beyond that starting another. Reset puts that
 * position back to the origin, which is why dough near the origin is refused at first.
 */
using System.Numerics;
using Merivane.Game.Cake.Dough;

namespace Merivane.Game.Tests.Cake.Dough;

public sealed class DoughBlobsTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void NearTheOriginAfterAResetNothingIsLaidUntilTheNozzleMovesAway()
    {
        var blobs = new DoughBlobs();
        blobs.Draw(new Vector3(5, 0, 5), Frame);
        blobs.Draw(new Vector3(0, 0, 12), Frame); // exactly 12 away still counts as near
        Assert.Empty(blobs.Deformers);

        blobs.Draw(new Vector3(13, 0, 0), Frame);
        var first = Assert.Single(blobs.Deformers);
        Assert.Equal(new Vector3(13, 0, 0), first.m_centre);
        Assert.Equal(TerrainDeformer.INITIAL_RADIUS, first.m_radius);
        Assert.Equal(500f, first.m_reservoir);
        Assert.Equal(0.8f, first.m_viscosity);
    }

    [Fact]
    public void AStillNozzleFeedsTheLastBlobAndAMovingOneLaysNewBlobs()
    {
        var blobs = new DoughBlobs();
        blobs.Draw(new Vector3(20, 0, 0), Frame);
        blobs.Draw(new Vector3(25, 0, 0), Frame);
        blobs.Draw(new Vector3(20, 0, 8), Frame);
        var blob = Assert.Single(blobs.Deformers);
        // The first Draw only fills the blob with 500. The next two, 5 and 8 units away, each add
        // 5000 / 60, about 83.3, giving 666.7; the point 13 away then starts a second blob.
        Assert.Equal(500f + 2 * 5000f * Frame, blob.m_reservoir, 3);
        blobs.Draw(new Vector3(33, 0, 0), Frame);
        Assert.Equal(2, blobs.Deformers.Count);
        Assert.Same(blobs.Deformers[1], blobs.LastDeformer);
    }

    [Fact]
    public void AnUnfedBlobSpreadsAndExpiresAfterAboutSixtyNineFrames()
    {
        var blobs = new DoughBlobs();
        blobs.Draw(new Vector3(20, 0, 0), Frame);
        var blob = blobs.Deformers[0];
        int frames = 0;
        float lastRadius = blob.m_radius;
        // The cap of 1000 frames ends the loop if a blob never expires, and the range check below
        // then fails instead of the test hanging.
        while (blobs.Deformers.Count > 0 && frames < 1000)
        {
            blobs.Spread(Frame);
            frames++;
            Assert.True(blob.m_radius > lastRadius);
            lastRadius = blob.m_radius;
        }
        Assert.InRange(frames, 68, 70);
        Assert.Null(blobs.LastDeformer);
    }

    [Fact]
    public void FeedingABlobKeepsItAlive()
    {
        var blobs = new DoughBlobs();
        var p = new Vector3(20, 0, 0);
        blobs.Draw(p, Frame);
        // Ten seconds of frames, far past the 69 or so that an unfed blob lasts.
        for (int i = 0; i < 600; i++)
        {
            blobs.Draw(p, Frame);
            blobs.Spread(Frame);
        }
        Assert.Single(blobs.Deformers);
    }

    [Fact]
    public void ADepositNearAnExpiredBlobStartsAFreshOne()
    {
        var blobs = new DoughBlobs();
        var p = new Vector3(20, 0, 0);
        blobs.Draw(p, Frame);
        // 100 frames outlast the blob. The next deposit is only 1 unit from the old spot, yet must
        // start a new blob, because there is no live one to feed.
        for (int i = 0; i < 100; i++) blobs.Spread(Frame);
        Assert.Empty(blobs.Deformers);

        blobs.Draw(p + new Vector3(1, 0, 0), Frame);
        var fresh = Assert.Single(blobs.Deformers);
        Assert.Equal(p + new Vector3(1, 0, 0), fresh.m_centre);
        blobs.Draw(p, Frame);
        Assert.Equal(500f + 5000f * Frame, fresh.m_reservoir, 3);
    }

    [Fact]
    public void BatchesOfTwelveGoRoundRobin()
    {
        var blobs = new DoughBlobs();
        // A spacing of 13 is just over the limit of 12, so each Draw lays a separate blob.
        for (int i = 0; i < 30; i++) blobs.Draw(new Vector3(20 + 13 * i, 0, 0), Frame);
        var batches = Enumerable.Range(0, 5).Select(_ => blobs.NextBatch()).ToArray();
        // Ranges are start and exclusive end. The start moves on before a batch is returned, so
        // the first is 12 to 24; the last is cut at 30 and the next wraps to 0.
        Assert.Equal(new[] { (12, 24), (24, 30), (0, 12), (12, 24), (24, 30) }, batches);
    }

    [Fact]
    public void EveryLiveBlobIsImprintedEachFewFramesAndTheDoughRises()
    {
        var field = new DoughHeightField(100, 100, new Vector2(100, 100));
        Array.Fill(field.Mask, 1f);
        var blobs = new DoughBlobs();
        var imprinted = new HashSet<TerrainDeformer>();
        for (int i = 0; i < 14; i++) blobs.Draw(new Vector3(-40 + 6.5f * i, 0, (i % 2) * 13), Frame);
        // Two ticks are enough for 14 blobs in batches of 12, since one batch takes the twelve and
        // the other the remaining two.
        for (int f = 0; f < 2; f++)
            Assert.True(blobs.Tick(Frame, b =>
            {
                imprinted.Add(b);
                field.DeformSurface(field.UVFromLocal(b.m_centre), b.m_radius, 1f);
            }));
        Assert.Equal(blobs.Deformers.Count, imprinted.Count);
        var uv = field.UVFromLocal(blobs.Deformers[0].m_centre);
        Assert.True(field.DoughHeightAtUV(uv) > 5f);
    }

    [Fact]
    public void ResetForgetsEverything()
    {
        var blobs = new DoughBlobs();
        blobs.Draw(new Vector3(20, 0, 0), Frame);
        blobs.NextBatch();
        blobs.Reset();
        Assert.Empty(blobs.Deformers);
        Assert.Null(blobs.LastDeformer);
        Assert.Equal(Vector3.Zero, blobs.LastDeformerPos);
        // The point is 3 units from the zeroed position, so nothing is laid, just as with new
        // blobs.
        blobs.Draw(new Vector3(3, 0, 0), Frame);
        Assert.Empty(blobs.Deformers);
    }
}
