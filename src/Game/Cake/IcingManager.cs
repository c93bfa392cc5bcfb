namespace Merivane.Game.Cake;

/// <summary>The icing colour catalogue, loaded from the assets labelled "icings".</summary>
public class IcingManager : DecorationManager<IcingConfig>
{
    public const string ASSET_LABEL = "icings";
    public const string CATEGORY_KEY = "PopupPicker.Colours";

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);
}
