namespace Merivane.Content.Decor;

/// <summary>Registers the decoration catalogues, trays, templates and their pictures.</summary>
public static class DecorContent
{
    public static void Register()
    {
    }
}
