using Merivane.Engine.UI;

namespace VTDebug.Page.Console;

/// <summary>The count beside a collapsed run of equal console lines.</summary>
public static class LogElementUtils
{
    public const int MAX_SHOWN_COUNT = 999;

    public static void UpdateCollapsedCountText(Text? label, int count)
    {
        if (label == null) return;
        label.Value = count >= MAX_SHOWN_COUNT ? MAX_SHOWN_COUNT + "+" : count.ToString();
    }
}
