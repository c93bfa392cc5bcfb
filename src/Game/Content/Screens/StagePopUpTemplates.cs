using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;

namespace Merivane.Game.Content.Screens;

/// <summary>The root every step pop-up stands on, and the step pop-ups that show nothing of their own (glaze, icing, sprinkles, toppings).</summary>
public static class StagePopUpTemplates
{
    /// <summary>A pop-up root that does not block the cake: no veil, a quick fade in and out.</summary>
    public static RectTransform StageRoot(GameObject root) => FadingRoot(root, "StagePopUp", "Stage", ScreensValues.FadeTime);

    public static GameObject BuildPlain<T>(string name) where T : PopUpBase => Template.Create(name, root =>
    {
        StageRoot(root);
        root.AddComponent<T>();
    });
}
