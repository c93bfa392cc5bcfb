using Merivane.Game.Level;

namespace Merivane.Game.UI;

/// <summary>The scene's game manager when one exists; the screens never create it.</summary>
public static class GameHub
{
    public static GameManager? Game => GameManager.Exist ? GameManager.Instance : null;
}
