using Merivane.Game.Cake;

namespace Merivane.Game.Level;

/// <summary>Stand-in for the picker-step interface until the level flow is built: only what analytics reads.</summary>
public interface IPickerStep
{
    /// <summary>The step's decoration catalogue; none by default.</summary>
    DecorationManager? DecorationManager => null;
}
