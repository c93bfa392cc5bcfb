/*
 * Assembles the dough controller's object in one builder, filling the controller's fields with two
 * empty section parents, a newly built turntable and the dough material before attaching the
 * dough's animator.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Content.Bake;
using static Merivane.Game.Content.ContentBuilder;

namespace Merivane.Game.Content.Tools;

/// <summary>The level's dough controller: section parents, the dough's animator, the turntable and the dough material.</summary>
public static class DoughControllerTemplate
{
    public static DoughController Build() => ComponentTemplate<DoughController>("DoughController", root =>
    {
        var controller = root.AddComponent<DoughController>();
        controller.m_staticDoughSectionsParent = Empty("StaticSections", root.Transform);
        controller.m_dynamicDoughSectionsParent = Empty("DynamicSections", root.Transform);
        controller.m_lazySusanTemplate = TurntableTemplate.Build();
        // This is the cached instance that the dough surface uses too, so changing its properties
        // here would also recolour the surface.
        controller.m_doughMaterial = DoughSurfaceTemplates.DoughMaterial;
        DoughAnimator.Attach(root);
    });
}
