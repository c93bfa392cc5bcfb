namespace Merivane.Engine.Physics;

/// <summary>
/// The engine's built-in layers. A project names its own layers (8 to 31) with
/// <see cref="LayerMask.DefineProjectLayer"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public const string DefaultName = "Default";
    public const string IgnoreRaycastName = "Ignore Raycast";
    public const string UIName = "UI";

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast": what ray casts see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static int Mask(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
