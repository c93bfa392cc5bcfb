/*
 * Builds the prize box pop-up and, inside it, one hidden chest cell and one hidden key as patterns
 * for the pop-up to fill its grid and row with. Build creates the fixed parts, stores the parts
 * the pop-up needs in its fields and binds the two buttons to its methods by name. BuildCell and
 * BuildKey pair a component with an animator, whose states carry the names in the component's
 * constants. The clips find their nodes by path strings, so the node names and the clip paths must
 * change together. The animators run on unscaled time, so they also play while the game's time
 * scale is zero.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.UI;
using VTCore.UI;
using VTGameplay;
using static Merivane.Game.Content.ContentBuilder;
using Image = Merivane.Engine.UI.Image;
using Text = Merivane.Engine.UI.Text;
using V = Merivane.Game.Content.Prizes.PrizeBoxPopUpValues;

namespace Merivane.Game.Content.Prizes;

/// <summary>
/// The prize box: a mint ribbon with the title, the best prize on show, a row of three keys and nine gift chests;
/// the more-keys button with its video sign and the collect button come up when the keys run out.
/// </summary>
public static class PrizeBoxPopUpTemplate
{
    const string ChestPath = "Chest";

    public static GameObject Build() => Template.Create("PopUpPrizeBox", root =>
    {
        var rt = RewardPopUp.Root(root, "PopUpPrizeBox");
        var popup = root.AddComponent<PopUpPrizeBox>();
        var card = RewardPopUp.Card(rt, V.Card, V.Ribbon, V.RibbonDeep, LocalisationKeys.ProgressReward_Title);

        popup.BestUnlock = RewardPopUp.Prize("Best", card, V.BestPosition, V.BestSize, UiPalette.Butter, V.BestConfettiSeed);
        popup.BestFallback = PrizePictures.CoinHeap;
        var tag = UiKit.Node("New", card, V.NewTag.Position, V.NewTag.Size);
        UiKit.Image(tag, UiPalette.Strawberry, UiArt.Pill);
        // The key is passed twice, to Loc for the text and to Localise for the label, here and on
        // the buttons below; the two must stay the same.
        Localise(UiKit.Label("Label", tag, Vector2.Zero, V.NewTag.Size, Loc(LocalisationKeys.Generic_New), V.NewTagFontSize, UiPalette.White, TextAnchor.MiddleCenter, true), LocalisationKeys.Generic_New);

        var keys = UiKit.Node("Keys", card, V.KeyRow.Position, V.KeyRow.Size);
        // The row starts empty. With child control off, the layout only places the keys, and they
        // keep the KeySlot size that BuildKey gives them.
        var keyLayout = keys.GameObject.AddComponent<HorizontalLayoutGroup>();
        keyLayout.Spacing = V.KeySpacing;
        keyLayout.ChildAlignment = TextAnchor.MiddleCenter;
        keyLayout.ChildControlWidth = false;
        keyLayout.ChildControlHeight = false;
        popup.KeyGrid = keys;

        var grid = UiKit.Node("Chests", card, V.Grid.Position, V.Grid.Size);
        // Three fixed columns turn nine cells into three rows. CellSize is also the size BuildCell
        // gives its root, so the press area matches the grid's cell.
        var gridLayout = grid.GameObject.AddComponent<GridLayoutGroup>();
        gridLayout.CellSize = V.CellSize;
        gridLayout.Spacing = V.CellSpacing;
        gridLayout.Constraint = GridConstraint.FixedColumnCount;
        gridLayout.ConstraintCount = 3;
        gridLayout.ChildAlignment = TextAnchor.MiddleCenter;
        popup.CellGrid = grid;

        // The two patterns hang under the root and not under the grid or the row, where the layout
        // groups would deal with them as children. They are inactive so that they do not show; a
        // copy made from one has to be activated before it can be seen.
        var cell = BuildCell(popup);
        cell.Transform.SetParent(rt, false);
        cell.GameObject.SetActive(false);
        popup.Cell = cell;
        var key = BuildKey();
        key.Transform.SetParent(rt, false);
        key.GameObject.SetActive(false);
        popup.KeyTemplate = key;

        // The more-keys offer pops in as a whole: the candy button and its signs under one node.
        var more = UiKit.Node("MoreKeys", card, V.MoreKeys.Position, V.MoreKeys.Size);
        var moreButton = Localise(UiKit.CandyButton("Button", more, Vector2.Zero, V.MoreKeys.Size, Loc(LocalisationKeys.Generic_Watch), UiPalette.Mint, UiPalette.MintDeep), LocalisationKeys.Generic_Watch);
        UiKit.Image(UiKit.Node("Video", moreButton.Transform, V.MoreKeysVideo.Position, V.MoreKeysVideo.Size), UiPalette.White, PrizePictures.Video).PreserveAspect = true;
        UiKit.Image(UiKit.Node("Key", moreButton.Transform, V.MoreKeysKey.Position, V.MoreKeysKey.Size), UiPalette.White, PrizePictures.Key).PreserveAspect = true;
        ButtonHandler.Bind(moreButton, popup, nameof(PopUpPrizeBox.OnMoreKeysPressed));
        // Both clips use the empty path, which is the MoreKeys node with the animator. The button
        // and its two signs lie below that node, so they scale along with it.
        var intro = Pop("MoreKeysIntro", "", 0f, 1f, V.MoreKeysIntroTime, 1.08f);
        var idle = Pulse("MoreKeysIdle", "");
        var moreAnimator = more.GameObject.AddComponent<Animator>();
        var controller = AnimatorController.Create("MoreKeys");
        controller.AddState(PopUpPrizeBox.ANIM_DOUBLEBUTTON_INTRO, intro);
        controller.AddState("Idle", idle, loop: true);
        // The intro plays once and passes into the looping pulse through this transition. That is
        // why the UIAnimator below is told of the intro alone: starting it is enough to reach
        // Idle.
        controller.AddExitTransition(PopUpPrizeBox.ANIM_DOUBLEBUTTON_INTRO, "Idle");
        moreAnimator.Controller = controller;
        moreAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var moreUi = more.GameObject.AddComponent<UIAnimator>();
        moreUi.SetAnimator(moreAnimator);
        moreUi.AddState(PopUpPrizeBox.ANIM_DOUBLEBUTTON_INTRO);
        // The pop-up gets the outer node and not the button, so switching it off also takes the
        // signs and the animator away. The collect button is handed over in the same way.
        popup.MoreKeys = more.GameObject;
        popup.MoreKeysAnim = moreUi;

        var close = UiKit.Node("Close", card, V.Close.Position, V.Close.Size);
        var closeButton = Localise(UiKit.CandyButton("Button", close, Vector2.Zero, V.Close.Size, Loc(LocalisationKeys.Generic_CollectButton), UiPalette.Strawberry, UiPalette.StrawberryDeep), LocalisationKeys.Generic_CollectButton);
        ButtonHandler.Bind(closeButton, popup, nameof(PopUpPrizeBox.OnClosePrizePopUpPressed));
        popup.CloseButton = close.GameObject;
    });

    /// <summary>A gift chest: shut, it wiggles now and then; opened, it shows its coins or the prize.</summary>
    static PrizeBoxCell BuildCell(PopUpPrizeBox popup)
    {
        // Root carries the button, the component and the animator, while the pictures lie under
        // the Chest node. The clips move that node and its children only, so the root and its
        // press area stay still while the chest shakes or pops. The cell starts with the shut
        // picture showing, and glow, open picture, prize and amount switched off until an opening
        // clip turns them on.
        var cell = ComponentTemplate<PrizeBoxCell>("PrizeBoxCell", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.SizeDelta = V.CellSize;
            // An invisible image over the whole cell takes the presses, so a press counts beside
            // the chest as well and does not depend on which picture is active.
            var hit = UiKit.Image(rt, Color.Clear, raycast: true);
            var chest = UiKit.Node(ChestPath, rt, Vector2.Zero, V.ChestSize);
            var glow = UiKit.Image(UiKit.Node("Glow", chest, Vector2.Zero, V.PrizeGlow), UiPalette.Butter.WithAlpha(0.6f), UiArt.Pill);
            glow.GameObject.SetActive(false);
            UiKit.Image(UiKit.Node("Shut", chest, Vector2.Zero, V.ChestSize), UiPalette.White, PrizePictures.ChestClosed).PreserveAspect = true;
            var open = UiKit.Image(UiKit.Node("Open", chest, Vector2.Zero, V.ChestSize), UiPalette.White, PrizePictures.ChestOpen);
            open.PreserveAspect = true;
            open.GameObject.SetActive(false);
            var prize = UiKit.Image(UiKit.Node("Prize", chest, V.PrizeImage.Position, V.PrizeImage.Size), UiPalette.White);
            prize.PreserveAspect = true;
            prize.GameObject.SetActive(false);
            var amount = UiKit.Node("Amount", chest, V.Amount.Position, V.Amount.Size);
            UiKit.Image(amount, UiPalette.Butter, UiArt.Pill);
            var label = UiKit.Label("Label", amount, Vector2.Zero, V.Amount.Size, "", V.AmountFontSize, UiPalette.Cocoa, TextAnchor.MiddleCenter, true);
            amount.GameObject.SetActive(false);

            var button = root.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.PressScale = UiKit.ButtonPressScale;
            var component = root.AddComponent<PrizeBoxCell>();
            // The label lies inside the Amount pill, so the text can be set while the pill is
            // still off and appears when the clip switches the pill on.
            component.PrizeAmount = label;
            component.PrizeImage = prize;
            ButtonHandler.Bind(button, component, nameof(PrizeBoxCell.OnPress));

            var animator = root.AddComponent<Animator>();
            var controller = AnimatorController.Create("PrizeChestCell");
            controller.AddState(PrizeBoxCell.ANIM_DEFAULT, Rest(), loop: false);
            controller.AddState(PrizeBoxCell.ANIM_IDLE_SHAKE, Shake(), loop: false);
            // The two opening states share one clip builder: an ordinary chest reveals the Amount
            // pill, the top prize reveals the Prize picture with the glow behind it.
            controller.AddState(PrizeBoxCell.ANIM_CHEST_OPEN, Open(PrizeBoxCell.ANIM_CHEST_OPEN, "Amount", V.OpenTime), loop: false);
            controller.AddState(PrizeBoxCell.ANIM_TOP_PRIZE_OPEN, Open(PrizeBoxCell.ANIM_TOP_PRIZE_OPEN, "Prize", V.TopPrizeTime, "Glow"), loop: false);
            controller.layers[0].defaultState = PrizeBoxCell.ANIM_DEFAULT;
            animator.Controller = controller;
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            var ui = root.AddComponent<UIAnimator>();
            ui.SetAnimator(animator);
            // The states are listed again for the UIAnimator, so a state added to the controller
            // for the cell to play belongs in this list too.
            foreach (var state in new[] { PrizeBoxCell.ANIM_IDLE_SHAKE, PrizeBoxCell.ANIM_CHEST_OPEN, PrizeBoxCell.ANIM_DEFAULT, PrizeBoxCell.ANIM_TOP_PRIZE_OPEN }) ui.AddState(state);
            component.Anim = ui;
        });
        return cell;
    }

    /// <summary>
    /// Paths start at the animator's object, the cell root: At("Open") gives "Chest/Open". The
    /// compiler does not check them against the node names in BuildCell.
    /// </summary>
    static string At(string child) => ChestPath + "/" + child;

    static AnimationClip Rest()
    {
        // Holds the turn at 0 and the scale at 1, the same three properties that Shake and Open
        // drive, so a chest coming from either of them stands straight at full size.
        var clip = new AnimationClip("ChestRest");
        clip.SetCurve(ChestPath, AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0f, 0.1f, 0f));
        clip.SetCurve(ChestPath, AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 0.1f, 1f));
        clip.SetCurve(ChestPath, AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, 0.1f, 1f));
        clip.Length = 0.1f;
        return clip;
    }

    static AnimationClip Shake()
    {
        var clip = new AnimationClip("ChestShake");
        float t = V.ShakeTime, a = V.ShakeDegrees;
        // A dying swing, with its times as fractions of ShakeTime. For an angle of 10 the keys are
        // 10, -10, 6, -4 and 0. Turn and scale end at the values they start from, so the chest
        // goes back to rest without a jump.
        clip.SetCurve(ChestPath, AnimatedProperty.LocalEulerZ, SmoothKeys((0f, 0f), (t * 0.15f, a), (t * 0.35f, -a), (t * 0.55f, a * 0.6f), (t * 0.75f, -a * 0.4f), (t, 0f)));
        var bounce = SmoothKeys((0f, 1f), (t * 0.25f, 1.06f), (t * 0.6f, 0.98f), (t, 1f));
        clip.SetCurve(ChestPath, AnimatedProperty.LocalScaleX, bounce);
        clip.SetCurve(ChestPath, AnimatedProperty.LocalScaleY, bounce);
        clip.Length = t;
        return clip;
    }

    /// <summary>The chest squashes, swaps to its open picture and pops, and the prize (and its glow) appears.</summary>
    static AnimationClip Open(string name, string prize, float time, string? glow = null)
    {
        var clip = new AnimationClip(name);
        // The swap is a moment in seconds and not a share of the clip, so time has to be longer
        // than OpenSwap or the keys fall out of order. The later keys divide up what is left: with
        // a swap at 0.1 and a time of 0.6, the pop peaks at 0.1 + 0.5 * 0.45 = 0.325.
        float swap = V.OpenSwap;
        var scale = SmoothKeys((0f, 1f), (swap, V.OpenSquash), (swap + (time - swap) * 0.45f, V.OpenPop), (time, 1f));
        clip.SetCurve(ChestPath, AnimatedProperty.LocalScaleX, scale);
        clip.SetCurve(ChestPath, AnimatedProperty.LocalScaleY, scale);
        // Holding the turn at 0 straightens a chest that was pressed in the middle of a shake.
        clip.SetCurve(ChestPath, AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0f, time, 0f));
        // In the Active curves 1 is on and 0 is off. Shut goes off at the same key at which Open
        // and the prize come on, the moment of the deepest squash, so the change of picture is
        // hidden in the movement.
        clip.SetCurve(At("Shut"), AnimatedProperty.Active, FlatKeys((0f, 1f), (swap, 0f), (time, 0f)));
        clip.SetCurve(At("Open"), AnimatedProperty.Active, FlatKeys((0f, 0f), (swap, 1f), (time, 1f)));
        clip.SetCurve(At(prize), AnimatedProperty.Active, FlatKeys((0f, 0f), (swap, 1f), (time, 1f)));
        // The prize is at a fifth of its size when it is switched on, grows past full size to 1.15
        // and settles at 1. As a child of the chest it is also multiplied by the chest's own scale
        // at that moment.
        var grow = SmoothKeys((0f, 0f), (swap, 0.2f), (swap + (time - swap) * 0.6f, 1.15f), (time, 1f));
        clip.SetCurve(At(prize), AnimatedProperty.LocalScaleX, grow);
        clip.SetCurve(At(prize), AnimatedProperty.LocalScaleY, grow);
        if (glow != null) clip.SetCurve(At(glow), AnimatedProperty.Active, FlatKeys((0f, 0f), (swap, 1f), (time, 1f)));
        clip.Length = time;
        return clip;
    }

    static PrizeBoxKeyCell BuildKey() => ComponentTemplate<PrizeBoxKeyCell>("PrizeBoxKeyCell", root =>
    {
        // The pill is the slot and sits on the root. The clips address the Key child, so an empty
        // slot stays in view when its key fades.
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = V.KeySlot;
        UiKit.Image(rt, UiPalette.Vanilla, UiArt.Pill);
        var key = UiKit.Image(UiKit.Node("Key", rt, Vector2.Zero, V.KeyPicture), UiPalette.White, PrizePictures.Key);
        key.PreserveAspect = true;
        var component = root.AddComponent<PrizeBoxKeyCell>();
        component.Key = key.GameObject;

        var animator = root.AddComponent<Animator>();
        var controller = AnimatorController.Create("PrizeChestKey");
        var awarded = Pop(PrizeBoxKeyCell.ANIM_KEY_AWARDED, "Key", 0f, 1f, V.MoreKeysIntroTime, 1.15f);
        // Locking fades the key from 1 to KeyLockedAlpha, and unlocking runs the same 0.2 seconds
        // the other way. Each clip starts at the alpha where the other ends, so going from one to
        // the other does not flicker.
        var locked = new AnimationClip(PrizeBoxKeyCell.ANIM_KEY_LOCKED);
        locked.SetCurve("Key", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 0.2f, V.KeyLockedAlpha));
        locked.Length = 0.2f;
        var unlocked = new AnimationClip(PrizeBoxKeyCell.ANIM_KEY_UNLOCKED);
        unlocked.SetCurve("Key", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, V.KeyLockedAlpha, 0.2f, 1f));
        unlocked.Length = 0.2f;
        var rest = new AnimationClip("KeyRest");
        rest.SetCurve("Key", AnimatedProperty.ColorA, AnimationCurve.Constant(0f, 0.1f, 1f));
        rest.Length = 0.1f;
        // Rest keeps the key fully opaque. It is known to the controller only and is missing from
        // the UIAnimator's list below, which names the three states that have constants in
        // PrizeBoxKeyCell.
        controller.AddState("Rest", rest);
        controller.AddState(PrizeBoxKeyCell.ANIM_KEY_UNLOCKED, unlocked);
        controller.AddState(PrizeBoxKeyCell.ANIM_KEY_AWARDED, awarded);
        controller.AddState(PrizeBoxKeyCell.ANIM_KEY_LOCKED, locked);
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var ui = root.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        foreach (var state in new[] { PrizeBoxKeyCell.ANIM_KEY_AWARDED, PrizeBoxKeyCell.ANIM_KEY_LOCKED, PrizeBoxKeyCell.ANIM_KEY_UNLOCKED }) ui.AddState(state);
        component.Anim = ui;
    });
}
