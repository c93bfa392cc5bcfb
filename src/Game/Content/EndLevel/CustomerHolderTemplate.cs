/*
 * Builds the object that presents a customer at the counter, together with the clips that move it.
 * PlaceAtSpot finds the spot by name and passes it to Place, which creates the nodes, then adds
 * the animator components and finally a CustomerHolder wired to all of them. The animator
 * controller is built on first use and kept in a static field, so holders share it. Its clips
 * reach the speech bubble by node name, so the name "Bubble" has to stay the same in Place and in
 * BuildAnimator.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Game.Meta.Customers;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.EndLevel.CustomerHolderValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>
/// The customer's holder at the counter: a root that hides the customer for its first frame, the holder with its
/// walk animations, the speech bubble above the counter, the star effects and the billionaire's mark.
/// </summary>
public static class CustomerHolderTemplate
{
    /// <summary>
    /// Place registers these names with the UIAnimator, and BuildAnimator adds a controller state
    /// for each of them. A new state has to be added in both places.
    /// </summary>
    static readonly string[] HolderStates =
    {
        CustomerHolder.WALK_IN_ANIM, CustomerHolder.ASK_FOR_CAKE_ANIM, CustomerHolder.HIDE_SPEECH_BUBBLE,
        CustomerHolder.REACT_1_STAR, CustomerHolder.REACT_2_STAR, CustomerHolder.REACT_3_STAR,
    };

    static AnimatorController? s_animator;

    /// <summary>
    /// The second test uses the controller's own conversion to bool, so a reference that is set but
    /// tests false is replaced by a new build.
    /// </summary>
    public static AnimatorController Animator => s_animator != null && s_animator ? s_animator : s_animator = BuildAnimator();

    /// <summary>The holder at the spot named <see cref="CustomerHolderValues.CustomerSpotName"/>, or null when the set has none.</summary>
    public static CustomerHolder? PlaceAtSpot()
    {
        // The lookup happens at the time of the call, so the set with the spot has to be in place
        // first.
        var spot = GameObject.Find(V.CustomerSpotName);
        return spot != null ? Place(spot.Transform) : null;
    }

    /// <summary>
    /// Each call makes a new root under the spot; nothing here looks for a holder placed earlier.
    /// </summary>
    public static CustomerHolder Place(Transform spot)
    {
        var root = Empty(V.CustomerHolderRootName, spot);
        var holderTransform = Empty(nameof(CustomerHolder), root);
        var holderObject = holderTransform.GameObject;

        var bubbleMat = Surface("Bubble", V.BubbleGloss, V.BubbleSpecular);
        // The clips scale this node by its name, and it is a direct child of the object that
        // carries the Animator. Disc, tail and picture hang below it, so they grow and shrink
        // together.
        var bubble = Empty("Bubble", holderTransform, V.BubblePosition);
        var disc = Part("Disc", bubble, MeshBuilder.Paint(MeshBuilder.Cylinder(0.42f, 0.04f, 48), UiPalette.White), bubbleMat);
        disc.Transform.LocalEulerAngles = V.FacingViewer;
        Part("Tail", bubble, MeshBuilder.Paint(MeshBuilder.Sphere(0.08f, 16, 8), UiPalette.White), bubbleMat, V.TailPosition);
        Part("Tail Small", bubble, MeshBuilder.Paint(MeshBuilder.Sphere(0.045f, 12, 8), UiPalette.White), bubbleMat, V.SmallTailPosition);
        // The picture's offset of 0.03 along -z is more than half the disc's thickness of 0.04,
        // which keeps it clear of the disc's surface.
        var picture = Empty("Picture", bubble, V.PicturePosition).GameObject;
        picture.Transform.LocalEulerAngles = V.FacingViewer;
        picture.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.PlaneGrid(V.PictureSize, V.PictureSize, 1, 1);
        var pictureRenderer = picture.AddComponent<MeshRenderer>();
        pictureRenderer.SharedMaterial = Unlit("Request");
        var speech = bubble.GameObject.AddComponent<SpeechBubble>();
        speech.RequestRenderer = pictureRenderer;

        var effectMat = Surface("Star", V.StarGloss, V.StarSpecular);
        var effects = new List<GameObject>();
        for (int stars = 1; stars <= 3; stars++)
        {
            var effect = Empty("Reaction " + stars, holderTransform, V.ReactionPosition);
            // Subtracting (stars - 1) / 2 centres the row: two stars stand at -0.13 and 0.13,
            // three at -0.26, 0 and 0.26. Dividing by 2f matters, because integer division would
            // put two stars at 0 and 0.26.
            for (int i = 0; i < stars; i++)
                Part("Star " + (i + 1), effect, MeshBuilder.Paint(MeshBuilder.Sphere(0.09f, 16, 8), stars == 1 ? UiPalette.Blueberry : UiPalette.Butter), effectMat,
                    new Vector3((i - (stars - 1) / 2f) * V.StarSpacing, i == 1 ? V.MiddleStarLift : 0f, 0f));
            // Effects start hidden and are listed in order of their stars, so the effect for n
            // stars is at index n - 1.
            effect.GameObject.SetActive(false);
            effects.Add(effect.GameObject);
        }
        var billionaire = Part("Billionaire Mark", holderTransform, MeshBuilder.Paint(MeshBuilder.Torus(0.3f, 0.04f, 48, 12), CustomerFigureValues.Gold), effectMat, V.BillionaireMarkPosition);
        billionaire.SetActive(false);

        var animator = holderObject.AddComponent<Animator>();
        animator.Controller = Animator;
        var ui = holderObject.AddComponent<UIAnimator>();
        // The UIAnimator is given its animator, controller already set, before the states are
        // registered by name.
        ui.SetAnimator(animator);
        foreach (var state in HolderStates) ui.AddState(state);

        var holder = holderObject.AddComponent<CustomerHolder>();
        holder.Animator = ui;
        holder.SpeechBubble = speech;
        holder.BillionaireUI = billionaire;
        holder.ReactionEffects.AddRange(effects);
        holder.InAnimations.AddRange(CustomerAnimatorValues.InAnimations);
        holder.ReactAnimations.AddRange(CustomerAnimatorValues.ReactAnimations);
        return holder;
    }

    /// <summary>
    /// Puts one curve on all three axes, so the node at the path keeps its proportions while it is
    /// scaled.
    /// </summary>
    static AnimationClip Scale(string name, string path, AnimationCurve curve)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(path, AnimatedProperty.LocalScaleX, curve);
        clip.SetCurve(path, AnimatedProperty.LocalScaleY, curve);
        clip.SetCurve(path, AnimatedProperty.LocalScaleZ, curve);
        return clip;
    }

    /// <summary>
    /// Creates one state for each name in HolderStates. Every clip drives the bubble's scale, and
    /// the walk-in and reaction clips also move the holder's position.
    /// </summary>
    static AnimatorController BuildAnimator()
    {
        var c = AnimatorController.Create("CustomerHolderAnimator");
        // The bubble is held at scale 0 for the whole walk, so no request shows before the
        // customer arrives. Meanwhile the local X position runs from -3.2 to 0, both over
        // WALK_IN_TIME, so the two curves end together.
        var walkIn = Scale(CustomerHolder.WALK_IN_ANIM, "Bubble", AnimationCurve.Constant(0f, CustomerAnimatorValues.WALK_IN_TIME, 0f));
        walkIn.SetCurve("", AnimatedProperty.LocalPositionX, new AnimationCurve(new Keyframe(0f, V.WalkInFrom), new Keyframe(CustomerAnimatorValues.WALK_IN_TIME, 0f)));
        c.AddState(CustomerHolder.WALK_IN_ANIM, walkIn);
        // The bubble pops open: from 0 it overshoots to 1.12 at 0.25 seconds and settles at 1 by
        // 0.4 seconds.
        c.AddState(CustomerHolder.ASK_FOR_CAKE_ANIM, Scale(CustomerHolder.ASK_FOR_CAKE_ANIM, "Bubble",
            new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(V.AskPeakAt, V.AskPeak), new Keyframe(V.AskSettleAt, 1f))));
        c.AddState(CustomerHolder.HIDE_SPEECH_BUBBLE, Scale(CustomerHolder.HIDE_SPEECH_BUBBLE, "Bubble", AnimationCurve.Linear(0f, 1f, V.HideBubbleTime, 0f)));
        var reactions = new[] { CustomerHolder.REACT_1_STAR, CustomerHolder.REACT_2_STAR, CustomerHolder.REACT_3_STAR };
        for (int i = 0; i < reactions.Length; i++)
        {
            // The bubble stays at scale 0 during a reaction, so the hop is seen on the rest of the
            // holder. ReactHops is read at the same index as the state: one star gets a height of
            // 0, three stars get 0.12.
            var clip = Scale(reactions[i], "Bubble", AnimationCurve.Constant(0f, V.ReactTime, 0f));
            clip.SetCurve("", AnimatedProperty.LocalPositionY, CustomerAnimator.Hops(V.ReactTime, V.ReactHops[i], 1));
            c.AddState(reactions[i], clip);
        }
        // The holder starts in the walk-in, with its bubble closed.
        c.layers[0].defaultState = CustomerHolder.WALK_IN_ANIM;
        return c;
    }
}
