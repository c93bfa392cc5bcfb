namespace Merivane.Game.Cake;

/// <summary>Stand-in for the game-settings record "PostVexaGameSettings" until the settings records are built.</summary>
public class PostVexaGameSettings : VTFirebase.FirebaseScriptableObject
{
}
