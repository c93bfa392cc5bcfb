using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Sprinkles;
using static Merivane.Game.Content.ContentBuilder;

namespace Merivane.Game.Content.Sprinkles;

/// <summary>
/// Registers the level's sprinkle controller template. The pieces and shakers themselves come with the sprinkle and
/// topping decorations.
/// </summary>
public static class SprinklesContent
{
    public const string CONTROLLER_PATH = "Tools/SprinkleController";

    public static void Register() => Resources.Register(CONTROLLER_PATH, () => BuildController());

    /// <summary>The controller with its instanced piece renderer on one object.</summary>
    public static SprinkleController BuildController() => ComponentTemplate<SprinkleController>("SprinkleController", root =>
    {
        root.AddComponent<SprinkleController>();
        root.AddComponent<SprinkleInstancedRenderer>();
    });
}
