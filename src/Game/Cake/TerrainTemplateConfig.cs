using Merivane.Engine;
using Merivane.Engine.Rendering;

namespace Merivane.Game.Cake;

/// <summary>
/// A dough or glaze template: the picture material (its main texture's alpha marks where dough and custom glaze
/// belong; "_Scale" and "_Offset" place it in the world) and the template object with its judging volumes.
/// </summary>
public class TerrainTemplateConfig : DecorationConfig
{
    public const string SCALE_PROPERTY = "_Scale";
    public const string OFFSET_PROPERTY = "_Offset";

    public Material? material;
    public GameObject? templatePrefab;

    public override DecorationType DecorationConfigType => DecorationType.TERRAIN_TEMPLATE;
}
