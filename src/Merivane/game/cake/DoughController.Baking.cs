namespace Merivane.Game.Cake;

// Piped ropes and baking live in this half of the controller.
public partial class DoughController
{
}
