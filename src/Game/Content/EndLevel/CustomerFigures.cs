/*
 * Assembles the customer models out of painted primitive meshes and hands them to the customer
 * manager. Fill decides which models are still wanted and calls Build for each; Build creates the
 * node tree inside a template callback, then adds the Customer, Animator and audio components to
 * its root. Colours come from the look passed in, while sizes are written beside each mesh and
 * placements come from CustomerFigureValues.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Game.Meta.Customers;
using VTCore.UI;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.EndLevel.CustomerFigureValues;

namespace Merivane.Game.Content.EndLevel;

/// <summary>The shop's customers: a set of figures, a billionaire in a top hat and the default figure.</summary>
public static class CustomerFigures
{
    /// <summary>Gives a customer manager its models: the listed figures, the billionaire and the default.</summary>
    public static void Fill(CustomerManager manager)
    {
        // Filling only an empty list keeps a second call from adding duplicates; a list that
        // already holds even one entry is left as it is.
        if (manager.CustomerPrefabs.Count == 0)
            for (int i = 0; i < V.CustomerIds.Length; i++)
                manager.CustomerPrefabs.Add(new CustomerManager.CustomerContainer { clientID = V.CustomerIds[i], customerObject = Build(V.CustomerIds[i], V.Looks[i], false) });
        // Checked apart from the list, as is the default model below, so one that is already set
        // is kept while the other is built.
        manager.BillionaireCustomer ??= new CustomerManager.CustomerContainer
        {
            clientID = V.BillionaireCustomerId,
            customerObject = Build(V.BillionaireCustomerId, V.BillionaireLook, true),
        };
        manager.DefaultCustomerModel ??= Build(V.DefaultCustomerId, V.Looks[0], false);
    }

    /// <summary>A customer figure in metres, facing the counter (-z), with its animator and its cake holder.</summary>
    public static GameObject Build(string id, V.Look look, bool billionaire) => Template.Create(id, root =>
    {
        var cloth = Surface("Cloth", V.ClothGloss, V.ClothSpecular);
        var skin = Surface("Skin", V.SkinGloss, V.SkinSpecular);
        var shiny = Surface("Shiny", V.ShinyGloss, V.ShinySpecular);
        var figure = Empty("Figure", root.Transform);
        Part("Body", figure, MeshBuilder.Paint(MeshBuilder.Capsule(0.3f, 1.1f, 32, 8), look.Body), cloth, V.BodyPosition);
        // An empty node carries the head, so everything parented to it shares one origin and moves
        // with it, hat included.
        var head = Empty("Head", figure, V.HeadPosition);
        Part("Face", head, MeshBuilder.Paint(MeshBuilder.Sphere(0.22f, 32, 16), look.Skin), skin);
        // The hair sphere is larger than the face but squashed to 0.8 of its height and pushed
        // back. Its top reaches 0.06 + 0.235 * 0.8 = 0.248 against the face's 0.22, while its
        // front stops at 0.05 - 0.235 = -0.185, which leaves the face showing at -0.22.
        Part("Hair", head, MeshBuilder.Paint(MeshBuilder.Sphere(0.235f, 32, 16), look.Hair), cloth, V.HairPosition).Transform.LocalScale = V.HairScale;
        // The eye's centre lies about 0.216 from the head's centre, just inside the 0.22 face, so
        // most of its 0.03 radius stands out in front of the skin.
        Part("Eye L", head, MeshBuilder.Paint(MeshBuilder.Sphere(0.03f, 12, 8), UiPalette.Cocoa), shiny, V.EyeLeft);
        Part("Eye R", head, MeshBuilder.Paint(MeshBuilder.Sphere(0.03f, 12, 8), UiPalette.Cocoa), shiny, V.EyeRight);
        Part("Cheek L", head, MeshBuilder.Paint(MeshBuilder.Sphere(0.035f, 12, 8), UiPalette.Strawberry), skin, V.CheekLeft);
        Part("Cheek R", head, MeshBuilder.Paint(MeshBuilder.Sphere(0.035f, 12, 8), UiPalette.Strawberry), skin, V.CheekRight);
        Part("Arm L", figure, MeshBuilder.Paint(MeshBuilder.Capsule(0.08f, 0.6f, 16, 6), look.Body), cloth, V.ArmLeft).Transform.LocalEulerAngles = new Vector3(0f, 0f, -V.ArmTilt);
        Part("Arm R", figure, MeshBuilder.Paint(MeshBuilder.Capsule(0.08f, 0.6f, 16, 6), look.Body), cloth, V.ArmRight).Transform.LocalEulerAngles = new Vector3(0f, 0f, V.ArmTilt);
        if (billionaire)
        {
            var gold = V.Gold;
            Part("Hat", head, MeshBuilder.Paint(MeshBuilder.Cylinder(0.17f, 0.28f, 32), V.HatColour), cloth, V.HatPosition);
            Part("Hat Brim", head, MeshBuilder.Paint(MeshBuilder.Cylinder(0.27f, 0.03f, 32), V.HatColour), cloth, V.HatBrimPosition);
            // The band's radius of 0.175 is slightly more than the hat's 0.17; at an equal radius
            // the two surfaces would coincide.
            Part("Hat Band", head, MeshBuilder.Paint(MeshBuilder.Cylinder(0.175f, 0.05f, 32), gold), shiny, V.HatBandPosition);
            Part("Chain", figure, MeshBuilder.Paint(MeshBuilder.Torus(0.16f, 0.015f, 32, 8), gold), shiny, V.ChainPosition).Transform.LocalEulerAngles = new Vector3(V.ChainTilt, 0f, 0f);
        }
        var holderParent = Empty("Cake Holder Parent", figure, V.CakeHolderPosition);
        // The scale sits on the parent, so the Cake Holder node that Customer receives can keep
        // its own local scale while whatever hangs under it is still shrunk.
        holderParent.LocalScale = Vector3.One * V.CakeHolderParentScale;
        var cakeHolder = Empty("Cake Holder", holderParent);
        root.AddComponent<Customer>().CakeHolder = cakeHolder;
        var animator = root.AddComponent<Animator>();
        animator.Controller = CustomerAnimator.Controller;
        // The clips' footstep and reaction events sound through these.
        Merivane.Game.Hooks.AudioScripts.On(root);
    });
}
