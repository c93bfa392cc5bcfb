namespace Merivane.Engine.Physics;

/// <summary>
/// The named layers physics and the game use. Their names are registered in <see cref="LayerMask"/> when a
/// host starts (and again after every world reset), so <see cref="LayerMask.NameToLayer"/> and
/// <see cref="LayerMask.GetMask"/> know them.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Cake = 8;
    public const int Dough = 9;
    public const int Sprinkle = 10;
    public const int JudgeTriggers = 11;

    public const string DefaultName = "Default";
    public const string IgnoreRaycastName = "Ignore Raycast";
    public const string UIName = "UI";
    public const string CakeName = "Cake";
    public const string DoughName = "Dough";
    public const string SprinkleName = "Sprinkle";
    public const string JudgeTriggersName = "JudgeTriggers";

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast": what ray casts see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    static readonly (int layer, string name)[] s_gameLayers =
    {
        (Cake, CakeName),
        (Dough, DoughName),
        (Sprinkle, SprinkleName),
        (JudgeTriggers, JudgeTriggersName),
    };

    static PhysicsLayers()
    {
        Apply();
        // Registered after the layer table's own reset (touched just above), so names come back after it.
        StaticReset.Register(Apply);
    }

    /// <summary>Makes sure the layer names are registered (safe to call any number of times).</summary>
    public static void Register() => Apply();

    public static int Mask(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    [BeforeFirstSceneLoad(Order = int.MinValue)]
    static void RegisterAtStart() => Apply();

    static void Apply()
    {
        foreach (var (layer, name) in s_gameLayers) LayerMask.SetLayerName(layer, name);
    }
}
