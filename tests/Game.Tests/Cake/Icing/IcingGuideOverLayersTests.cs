using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;

namespace Merivane.Game.Tests.Cake.Icing;

/// <summary>
/// The icing step's guide laid over a layer: over piped icing it is a fainter copy of the guide, so the icing reads
/// against the guide beside it; over glaze (which covers the whole top) it stays as it is; lifting it restores the layer.
/// </summary>
public sealed class IcingGuideOverLayersTests : IDisposable
{
    readonly IcingWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    public static TheoryData<string, bool> Layers => new() { { "icing", true }, { "glaze", false }, { "none", false } };

    [Theory]
    [MemberData(nameof(Layers))]
    public void TheGuideIsFainterOnlyOverIcing(string kind, bool faded)
    {
        var layer = new GameObject("Layer").AddComponent<TerrainIcing>();
        layer.m_heightMapDimsX = layer.m_heightMapDimsY = 40;
        DecorationConfig? config = kind switch
        {
            "icing" => DataAsset.CreateInstance<IcingConfig>(),
            "glaze" => DataAsset.CreateInstance<GlazingConfig>(),
            _ => null,
        };
        layer.Initialise(SyntheticCake.Size, config, SyntheticCake.Base(), 0f);
        var own = layer.SurfaceRenderer!.SharedMaterials;
        var texture = new Texture2D(4, 4) { Name = "Guide" };
        var guide = new Material(Material.ProjectedOverlayShader) { Name = "Guide", MainTexture = texture, Color = new Color(0.9f, 0.9f, 1f, 0.8f) };

        layer.SetIcingGuideMaterial(guide);
        var laid = layer.SurfaceRenderer.SharedMaterials[^1]!;
        Assert.Equal(own.Length + 1, layer.SurfaceRenderer.SharedMaterials.Length);
        Assert.Same(texture, laid.MainTexture);
        Assert.Equal(guide.ShaderName, laid.ShaderName);
        Assert.Equal(guide.RenderQueue, laid.RenderQueue);
        if (faded)
        {
            Assert.NotSame(guide, laid);
            Assert.Equal(0.8f * TerrainIcing.GUIDE_OVER_ICING_ALPHA, laid.Color.a, 4);
            Assert.Equal(guide.Color.r, laid.Color.r, 4);
            Assert.Equal(0.8f, guide.Color.a, 4);
            // One copy per guide, not one per layer or per pop-up.
            Assert.Same(laid, TerrainIcing.FadedGuide(guide));
        }
        else Assert.Same(guide, laid);

        layer.RemoveIcingGuideMaterial();
        Assert.Equal(own, layer.SurfaceRenderer.SharedMaterials);
    }
}
