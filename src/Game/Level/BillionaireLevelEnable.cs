using Merivane.Engine;

namespace Merivane.Game.Level;

/// <summary>Shows its scene object only on a billionaire level; each showing counts one rewarded-advert offer.</summary>
public class BillionaireLevelEnable : Behaviour
{
    protected override void OnEnable()
    {
        bool show = LevelManager.Exist && LevelManager.Instance!.IsBillionaireLevel();
        GameObject.SetActive(show);
        if (show) Vantoro.IncreaseRewardAdOfferedCount();
    }
}
