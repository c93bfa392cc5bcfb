using Merivane.Engine;

namespace Merivane.Game.Tooling;

/// <summary>How a level's pictures are generated: picture size, icing grid, and how many sprinkles and toppings.</summary>
public readonly record struct LevelImageGenerationSettings(Vector2Int TextureSize, Vector2Int IcingResolution, int Sprinkles, int Toppings);
