namespace Merivane.Game.Meta;

/// <summary>Stand-in for one running daily challenge until the challenges are built.</summary>
public class ChallengeInstance
{
}
