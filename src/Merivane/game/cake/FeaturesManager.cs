using Merivane.Engine;

namespace Merivane.Game.Cake;

/// <summary>Stand-in for the feature catalogue until the unlock rules are built.</summary>
public class FeaturesManager : DataAsset
{
}
