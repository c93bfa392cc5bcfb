namespace Merivane.Content.Tools;

/// <summary>Registers the nozzle, bag, jug, shaker, turntable and the customer pictures.</summary>
public static class ToolsContent
{
    public static void Register()
    {
    }
}
