namespace Merivane.Engine.Tests.Physics;

/// <summary>Project layers as a game would name them, for tests of masks and layer copies.</summary>
static class TestLayers
{
    public const int Cake = 8;
    public const int Dough = 9;
    public const int Sprinkle = 10;
    public const int JudgeTriggers = 11;

    public static void Define()
    {
        LayerMask.DefineProjectLayer(Cake, "Cake");
        LayerMask.DefineProjectLayer(Dough, "Dough");
        LayerMask.DefineProjectLayer(Sprinkle, "Sprinkle");
        LayerMask.DefineProjectLayer(JudgeTriggers, "JudgeTriggers");
    }
}
