using VTGameplay;

namespace Merivane.Game.Meta;

/// <summary>The game's progress-reward pop-up, which its template carries.</summary>
public class PopUpProgressRewardDolcora : PopUpProgressReward { }
