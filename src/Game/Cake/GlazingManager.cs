namespace Merivane.Game.Cake;

/// <summary>The glaze catalogue, loaded from the assets labelled "glazings".</summary>
public class GlazingManager : DecorationManager<GlazingConfig>
{
    public const string ASSET_LABEL = "glazings";
    public const string CATEGORY_KEY = "PopUpPicker.Glaze";

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);
}
