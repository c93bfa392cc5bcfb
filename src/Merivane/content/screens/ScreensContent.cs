namespace Merivane.Content.Screens;

/// <summary>Registers the in-level screens and pop-ups.</summary>
public static class ScreensContent
{
    public static void Register()
    {
    }
}
