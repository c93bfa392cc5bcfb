using System.Numerics;
using EngineInput = Merivane.Engine.Input;
using EngineScreen = Merivane.Engine.Screen;

namespace Merivane.Game.Helpers;

public static class InputExtension
{
    /// <summary>The pointer position in screen widths on both axes, so drags feel the same on any screen.</summary>
    public static Vector2 unescaledMousePosition
    {
        get
        {
            var p = EngineInput.MousePosition;
            float width = EngineScreen.Width;
            return new Vector2(p.X / width, p.Y / width);
        }
    }
}
