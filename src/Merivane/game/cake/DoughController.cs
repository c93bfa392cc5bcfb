using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for dough piping and baking until it is built.</summary>
public partial class DoughController : Behaviour
{
}
