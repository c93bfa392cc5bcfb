using Merivane.Engine;
using VTGameplay;

namespace Merivane.Game.Content.Prizes;

/// <summary>Registers the prize box and the progress reward under their resource paths.</summary>
public static class PrizesContent
{
    public static void Register()
    {
        Resources.Register(PopUpPrizeBox.PREFAB_NAME, () => PrizeBoxPopUpTemplate.Build());
        Resources.Register(PopUpProgressReward.PREFAB_NAME, () => ProgressRewardPopUpTemplate.Build());
    }
}
