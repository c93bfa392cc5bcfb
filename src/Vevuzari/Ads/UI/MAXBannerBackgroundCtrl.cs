using Merivane.Engine;

/// <summary>A banner background of the mediation SDK's layout, never shown by this program.</summary>
public class MAXBannerBackgroundCtrl : Behaviour
{
    protected override void Start() => GameObject.SetActive(false);

    protected override void OnEnable() => GameObject.SetActive(false);
}
