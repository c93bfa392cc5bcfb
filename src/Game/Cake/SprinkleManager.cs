namespace Merivane.Game.Cake;

/// <summary>The sprinkle mix catalogue, loaded from the assets labelled "sprinkles".</summary>
public class SprinkleManager : DecorationManager<SprinkleConfig>
{
    public const string ASSET_LABEL = "sprinkles";
    public const string CATEGORY_KEY = "PopupPicker.Sprinkles";

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);
}
