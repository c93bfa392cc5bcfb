using System.Runtime.CompilerServices;
using Merivane.Engine;

namespace Merivane.Game;

/// <summary>The game's own physics layers, named for the whole run as soon as the game's code loads.</summary>
public static class GameLayers
{
    public const int Cake = 8;
    public const int Dough = 9;
    public const int Sprinkle = 10;
    public const int JudgeTriggers = 11;

    public const string CakeName = "Cake";
    public const string DoughName = "Dough";
    public const string SprinkleName = "Sprinkle";
    public const string JudgeTriggersName = "JudgeTriggers";

    // Runs when the game's assembly loads, before any of its code can ask for a layer by name.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        LayerMask.DefineProjectLayer(Cake, CakeName);
        LayerMask.DefineProjectLayer(Dough, DoughName);
        LayerMask.DefineProjectLayer(Sprinkle, SprinkleName);
        LayerMask.DefineProjectLayer(JudgeTriggers, JudgeTriggersName);
    }
}
