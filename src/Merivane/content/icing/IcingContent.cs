namespace Merivane.Content.Icing;

/// <summary>Registers the icing layer template, the disc records and the glaze and icing looks.</summary>
public static class IcingContent
{
    public static void Register()
    {
    }
}
