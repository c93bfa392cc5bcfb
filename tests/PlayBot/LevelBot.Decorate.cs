using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Level;
using Merivane.Game.UI;
using Merivane.TestSupport;

namespace Merivane.PlayBot;

public sealed partial class LevelBot
{
    /// <summary>Share of the icing's allowed area over the cake that must end up covered.</summary>
    const float MinCoverage = 0.6f;

    static PopUpPicker? Picker() => GameView.Open<PopUpPicker>();

    static Button? DoneButton(PopUpPicker? picker) => picker?.DoneButton?.GetComponent<Button>();

    /// <summary>While a picker is open, chooses in it and presses its done button once offered.</summary>
    IEnumerator ChooseInPickersWhileOpen()
    {
        for (int guard = 0; guard < 4; guard++)
        {
            yield return Frames(5);
            var picker = Picker();
            if (picker == null) yield break;
            yield return Choose(picker);
            if (!picker.IsDoneButtonShown) yield break;
            yield return TapWhenOffered(() => DoneButton(picker), "the picker's done button");
            yield return Wait(() => !picker || picker.IsClosing, "the picker to close");
        }
    }

    /// <summary>
    /// Taps a decoration in the picker: the one the step asks for (careful), or another unlocked one (careless,
    /// when there is one). Returns once the press has been taken.
    /// </summary>
    IEnumerator Choose(PopUpPicker picker)
    {
        yield return Wait(() => picker.Buttons.Count > 0 && picker.Buttons.All(b => b), "the picker's buttons");
        var asked = (GameView.Step as IDecorationProvider)?.DecorationConfig;
        var unlocked = picker.Buttons.Where(b => b.IsUnlocked).ToList();
        Check(unlocked.Count > 0, "the picker offers nothing unlocked");
        DecorationButton choice;
        // A careless player takes another decoration, unlocking one with a video when nothing else is open.
        if (m_options.Careless)
            choice = unlocked.FirstOrDefault(b => asked == null || !ReferenceEquals(b.DecorationConfig, asked))
                ?? picker.Buttons.FirstOrDefault(b => !b.IsUnlocked && b.DecorationConfig?.UnlockConfig?.Type == UnlockConfig.RV_UNLOCK_TYPE)
                ?? unlocked[0];
        else choice = unlocked.FirstOrDefault(b => asked != null && ReferenceEquals(b.DecorationConfig, asked)) ?? unlocked[0];
        m_chosen = choice.DecorationConfig;
        m_asked = asked;
        // The view glides to the step's camera as the picker opens: the picture is of where it comes to rest.
        yield return Wait(() => !EngineObject.FindObjectsOfType<Merivane.Engine.Cameras.CameraBrain>().Any(b => b && b.IsBlending), "the view to settle");
        yield return Moment("picker-" + (GameView.Stage?.ToString().ToLowerInvariant() ?? "none"));
        yield return TapWhenOffered(() => choice ? choice.GetComponent<Button>() ?? choice.GetComponentInChildren<Button>() : null, "the decoration " + choice.DecorationConfig?.m_name);
        yield return Wait(() => choice && choice.IsSelectedShown, "the decoration to show as selected", m_options.MaxWaitFrames * 2);
    }

    DecorationConfig? m_chosen, m_asked;

    /// <summary>Frames the reference picture's grow and shrink take, with a margin.</summary>
    const int ReferenceAnimationFrames = 40;

    /// <summary>Taps the customer's picture to see it enlarged, as a player checks the order, then taps it small again.</summary>
    IEnumerator LookAtTheReference()
    {
        var reference = EngineObject.FindObjectsOfType<ReferencePicture>().FirstOrDefault(r => r && r.GameObject.ActiveInHierarchy && r.CanEnlarge);
        if (reference == null) yield break;
        yield return TapWhenOffered(() => reference.GetComponent<Button>(), "the reference picture");
        yield return Wait(() => reference.IsEnlarged, "the reference picture to enlarge");
        for (int i = 0; i < ReferenceAnimationFrames; i++) yield return null;
        yield return Moment("reference-enlarged");
        yield return Player.Tap(ScreenPoints.Reachable(reference.GetComponent<Button>()!)!.Value);
        yield return Wait(() => !reference.IsEnlarged, "the reference picture to shrink");
        for (int i = 0; i < ReferenceAnimationFrames; i++) yield return null;
    }

    /// <summary>Glaze or icing: choose, then pour (or pipe) over the cake's top until the done button is offered.</summary>
    IEnumerator PlayPour(StageType stage)
    {
        yield return Wait(() => Picker() is { } p && p.Buttons.Count > 0, "the " + stage + " picker");
        var picker = Picker()!;
        m_chosen = m_asked = null;
        yield return Choose(picker);
        var instance = GameView.Instance!;
        var nozzle = instance.Nozzle!;
        yield return Wait(() => nozzle.CanUpdate && nozzle.GetCanPipe() && nozzle.GameObject.ActiveInHierarchy, "the tool over the cake in " + stage);
        yield return Moment(stage == StageType.GLAZING ? "glaze-ready" : "icing-ready");
        if (stage == StageType.GLAZING) yield return LookAtTheReference();

        var dough = instance.TerrainDough!;
        var icing = instance.IcingDeformerManager;
        // The template's picture drawn over the cake, when one shows: a careful player keeps inside it.
        var guide = DrawnGuide(dough);
        bool Allowed(Vector2 p) => icing == null || icing.IsInsideTemplate(new Vector3(p.X, 0f, p.Y));
        bool InGuide(Vector2 p) => guide == null || guide(p);
        bool OnCake(Vector2 p) => dough.IsInsideTemplate(new Vector3(p.X, 0f, p.Y));
        var path = m_options.Careless
            ? Serpentine(12.5f, PipeSpacing, p => OnCake(p) && Allowed(p))
            : ShapePath(p => OnCake(p) && Allowed(p) && InGuide(p), PipeSpacing);
        Check(path.Count > 4, "the " + stage + " template leaves nowhere to pour over the cake (guide " + (guide != null) + ", points on the cake "
            + Grid().Count(OnCake) + ", allowed " + Grid().Count(p => OnCake(p) && Allowed(p)) + ", in the guide " + Grid().Count(p => OnCake(p) && Allowed(p) && InGuide(p)) + ")");
        int layersBefore = dough.GetIcings().Count;
        yield return SteerThrough(nozzle, path, done: () => picker.IsDoneButtonShown,
            pipeable: m_options.Careless ? null : p => OnCake(p) && Allowed(p) && InGuide(p));
        yield return Wait(() => picker.IsDoneButtonShown, "the picker's done button in " + stage);

        var layers = dough.GetIcings();
        Check(layers.Count > 0, $"no {stage} layer was made (layers before pouring {layersBefore}, deformers {icing?.Deformers.Count}, jug shown {nozzle.m_jug?.ActiveInHierarchy})");
        var layer = layers[^1];
        float covered = Coverage(layer, path);
        Check(covered >= MinCoverage, $"the {stage} covers only {covered:P0} of where it was poured");
        yield return Moment(stage == StageType.GLAZING ? "glazed" : "iced");
        m_record.Steps.Add(new StepRecord(stage, m_chosen?.m_name, m_asked?.m_name, $"covered {covered:P0}"));
        yield return TapWhenOffered(() => DoneButton(picker), "the done button");
        yield return Wait(() => GameView.Stage != stage, "the " + stage + " stage to end");
    }

    /// <summary>
    /// The shape of the template picture laid over the cake's top (the last projected overlay on the dough's
    /// renderer), as a test of world points (x, z); none when no picture is drawn over the cake.
    /// </summary>
    public static Func<Vector2, bool>? DrawnGuide(TerrainDough dough)
    {
        var materials = dough.MeshObject()?.GetComponent<Merivane.Engine.Rendering.MeshRenderer>()?.SharedMaterials;
        var overlay = materials?.LastOrDefault(m => m != null && m.ShaderName == Merivane.Engine.Rendering.Material.ProjectedOverlayShader);
        if (overlay?.MainTexture is not Merivane.Engine.Rendering.Texture2D texture) return null;
        float scale = overlay.GetFloat(TerrainTemplateConfig.SCALE_PROPERTY);
        var o = overlay.GetVector(TerrainTemplateConfig.OFFSET_PROPERTY);
        return p =>
        {
            float u = (p.X + o.Y) * scale, v = (p.Y + o.X) * scale;
            int x = (int)(u * texture.Width), y = (int)(v * texture.Height);
            return u >= 0f && v >= 0f && x < texture.Width && y < texture.Height && texture.GetPixel32(x, y).a > 0;
        };
    }

    static IEnumerable<Vector2> Grid()
    {
        for (float x = -14f; x <= 14f; x += 1f)
            for (float z = -14f; z <= 14f; z += 1f) yield return new Vector2(x, z);
    }

    /// <summary>The share of the points where the layer stands above its base.</summary>
    static float Coverage(TerrainIcing layer, IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return 0f;
        float baseY = layer.Transform.Position.Y;
        int covered = points.Count(p => layer.HeightAtXZ(new Vector3(p.X, 0f, p.Y)) - baseY > 0.05f);
        return covered / (float)points.Count;
    }

    /// <summary>Sprinkles or toppings: choose, then shake over the cake until the done button is offered.</summary>
    IEnumerator PlayShake(StageType stage)
    {
        yield return Wait(() => Picker() is { } p && p.Buttons.Count > 0, "the " + stage + " picker");
        var picker = Picker()!;
        m_chosen = m_asked = null;
        yield return Choose(picker);
        var instance = GameView.Instance!;
        var nozzle = instance.Nozzle!;
        var sprinkles = instance.SprinkleController!;
        yield return Wait(() => nozzle.CanUpdate && nozzle.GetCanPipe() && nozzle.Mode == MoveNozzle.NozzleMode.SPRINKLES, "the shaker over the cake in " + stage);
        yield return Moment(stage == StageType.SPRINKLES ? "sprinkles-ready" : "toppings-ready");
        var dough = instance.TerrainDough!;
        int before = sprinkles.Spawned.Count;
        var path = Serpentine(10f, 4f, p => dough.IsInsideTemplate(new Vector3(p.X, 0f, p.Y)));
        yield return SteerThrough(nozzle, path, done: () => picker.IsDoneButtonShown);
        yield return Wait(() => picker.IsDoneButtonShown, "the picker's done button in " + stage);
        // Let the last pieces land.
        yield return Wait(() => sprinkles.Spawned.All(s => !s || s.Landed), "the pieces to land");
        var pieces = sprinkles.Spawned.Skip(before).Where(s => s).ToList();
        Check(pieces.Count > 0, "the shaker spawned nothing in " + stage);
        int onCake = pieces.Count(s => RestsOnCake(s));
        Check(onCake >= pieces.Count * 0.9f, $"only {onCake} of {pieces.Count} pieces rest on the cake in {stage}");
        yield return Moment(stage == StageType.SPRINKLES ? "sprinkled" : "topped");
        m_record.Steps.Add(new StepRecord(stage, m_chosen?.m_name, m_asked?.m_name, $"{pieces.Count} pieces, {onCake} on the cake"));
        yield return TapWhenOffered(() => DoneButton(picker), "the done button");
        yield return Wait(() => GameView.Stage != stage, "the " + stage + " stage to end");
    }

    /// <summary>Whether a piece lies on the cake: landed, over the cake's top, no higher than the surface below it.</summary>
    static bool RestsOnCake(Sprinkle piece)
    {
        var p = piece.Transform.Position;
        if (!piece.Landed) return false;
        return Merivane.Engine.Physics.Physics.Raycast(new Ray(p + Vector3.UnitY * 20f, -Vector3.UnitY), out var hit, 60f,
                   Merivane.Engine.Physics.PhysicsLayers.Mask(GameLayers.Dough) | Merivane.Engine.Physics.PhysicsLayers.Mask(GameLayers.Cake))
               && MathF.Abs(hit.Point.Y - p.Y) < 3f;
    }
}
