namespace Merivane.Game.Level;

/// <summary>The stages of a level; names steps, ends stages, and names analytics and ad placements.</summary>
public enum StageType
{
    DOUGH = 0,
    KNIFE = 1,
    GLAZING = 2,
    ICING = 3,
    SPRINKLES = 4,
    TOPPINGS = 5,
    CUT_THE_CAKE = 6,
    /// <summary>After the last step; no step has it.</summary>
    END = 7,
}
