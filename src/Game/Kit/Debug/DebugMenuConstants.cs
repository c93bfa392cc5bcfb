namespace VTDebug.Utils;

/// <summary>Sizes, paths and style classes of the debug menu's pages.</summary>
public static class DebugMenuConstants
{
    public const int STANDARD_UI_FONT_SIZE = 60;
    public const int STANDARD_UI_PADDING = 100;
    public const int STANDARD_BUTTON_WIDTH = 450;
    public const int STANDARD_BUTTON_HEIGHT = 300;
    public const int STANDARD_DROP_DOWN_IMAGE_SCALE = 100;

    /// <summary>The engine's built-in face: texts name no font to use it.</summary>
    public const string STANDARD_UI_FONT = "";

    public const string SLIDE_TOGGLE_USS_PATH = "USS/SlidingToggle";
    public const string DEBUG_MENU_PANEL_SETTINGS = "PanelSettings/DebugMenuPanelSettings";
    public const string DEBUG_MENU_HOME_PAGE_UXML = "Uxmls/HomePage/OptionsPageUxml";

    public static readonly IReadOnlyList<string> SLIDE_TOGGLE_USS_CLASSES = new[]
    {
        ".slide-toggle", ".slide-toggle__input", ".slide-toggle__input-knob", ".slide-toggle__input--checked",
    };
}
