namespace Merivane.Content.Bake;

/// <summary>Registers the rope colliders, the dough's jump clip and the level-complete star clips.</summary>
public static class BakeContent
{
    public static void Register()
    {
    }
}
