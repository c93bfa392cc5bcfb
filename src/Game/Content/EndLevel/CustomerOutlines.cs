using Merivane.Engine;
using Merivane.Game.Meta.Customers;
using VTCore.UI;
using V = Merivane.Game.Content.EndLevel.CustomerOutlineValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>
/// Outlines the customer figures: once the customer manager has its figures, each template gets a mesh outline
/// over its own renderers, so every customer shown (a copy of a template) is outlined.
/// </summary>
public static class CustomerOutlines
{
    /// <summary>Runs after the content that gives the manager its figures.</summary>
    public static void Register()
    {
        var fill = CustomerManager.SetUp;
        CustomerManager.SetUp = manager =>
        {
            fill?.Invoke(manager);
            Apply(manager);
        };
    }

    public static void Apply(CustomerManager manager)
    {
        foreach (var container in manager.CustomerPrefabs) Outline(container.customerObject, V.Colour, V.Width);
        Outline(manager.BillionaireCustomer?.customerObject, V.BillionaireColour, V.BillionaireWidth);
        Outline(manager.DefaultCustomerModel, V.Colour, V.Width);
    }

    /// <summary>Gives a figure its outline (once), listing the renderers below it.</summary>
    public static MeshOutline? Outline(GameObject? figure, Color colour, float width)
    {
        if (figure == null || figure.GetComponent<MeshOutline>() != null) return figure?.GetComponent<MeshOutline>();
        var outline = figure.AddComponent<MeshOutline>();
        outline.OutlineMode = V.Mode;
        outline.OutlineColor = colour;
        outline.OutlineWidth = width;
        outline.PopulateRendererList();
        return outline;
    }
}
