using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;

namespace Merivane.Game.Content.Screens;

/// <summary>
/// Registers the in-level screens and pop-ups under their resource paths, over any stand-ins registered before:
/// the start screen, the gameplay screen, the step pop-ups, the decoration picker, the tray chooser and the
/// studio-upgrade pop-up, plus the social feed's comment catalogue.
/// </summary>
public static class ScreensContent
{
    public static void Register()
    {
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN), () => StartScreenTemplate.Build());
        Resources.Register(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN), () => GameScreenTemplate.Build());
        Resources.Register(PopUpBaking.PREFAB_NAME, () => BakingPopUpTemplate.Build());
        Resources.Register(PopUpLevelTheCake.PREFAB_NAME, () => LevelTheCakePopUpTemplate.Build());
        Resources.Register(PopUpCutTheCake.PREFAB_NAME, () => CutTheCakePopUpTemplate.Build());
        Resources.Register(PopUpGlazing.PREFAB_NAME, () => StagePopUpTemplates.BuildPlain<PopUpGlazing>(nameof(PopUpGlazing)));
        Resources.Register(PopUpIcing.PREFAB_NAME, () => StagePopUpTemplates.BuildPlain<PopUpIcing>(nameof(PopUpIcing)));
        Resources.Register(PopUpSprinkles.PREFAB_NAME, () => StagePopUpTemplates.BuildPlain<PopUpSprinkles>(nameof(PopUpSprinkles)));
        Resources.Register(PopUpToppings.PREFAB_NAME, () => StagePopUpTemplates.BuildPlain<PopUpToppings>(nameof(PopUpToppings)));
        Resources.Register(PopUpPicker.PREFAB_NAME, () => PickerTemplate.Build());
        Resources.Register(PopUpTraySelection.PREFAB_NAME, () => TraySelectionTemplate.Build());
        Resources.Register(PopUpStudioUpgradeBase.PREFAB_NAME, () => StudioUpgradePopUpTemplate.Build());
        SocialFeedContent.Register();
    }
}
