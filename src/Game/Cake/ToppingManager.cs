namespace Merivane.Game.Cake;

/// <summary>The topping catalogue, loaded from the assets labelled "toppings".</summary>
public class ToppingManager : DecorationManager<ToppingConfig>
{
    public const string ASSET_LABEL = "toppings";
    public const string CATEGORY_KEY = "PopupPicker.Toppings";

    public override string AssetLabel => ASSET_LABEL;

    public override Dictionary<string, List<DecorationConfig>> GetDecorationsByCategory() => SingleCategory(CATEGORY_KEY);
}
