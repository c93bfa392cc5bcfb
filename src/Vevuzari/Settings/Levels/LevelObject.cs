/*
 * Carries one level's data as flat fields: ids of the templates and assets it uses, and sizes,
 * colliders and time limits for its steps. AddMappings ties each field to a snake_case name, after
 * the base document has registered its own. The class holds no position in the game; the play
 * order of levels comes from LevelOrder.orderedLevelIDs.
 */
using VTServer.Requests;

namespace GameRequests;

/// <summary>One level of the in-house backend: its templates and the parameters of its bake, icing, glaze and topping steps.</summary>
[Serializable]
public class LevelObject : ServerObjectDocument
{
    public string? levelName;
    public string? category;
    public string? levelType;
    public string? imageClientID;
    public string? trayClientID;
    public string? doughTemplateClientID;
    public string? icingTemplateClientID;
    public string? glazeTemplateClientID;
    /// <summary>
    /// Like the other numbers here, it has no initialiser and so reads 0 until a value is assigned;
    /// an absent value and an explicit 0 look the same.
    /// </summary>
    public float goodJudgeColliderScaleOverride;
    public float badJudgeColliderScaleOverride;
    public float doughThickness;
    public float doughSizeMultiplier;
    public string? doughClientID;
    /// <summary>
    /// Each step has its own limit as a long in milliseconds, so 30000 means 30 seconds; dough,
    /// icing, topping and glazing do not share one budget.
    /// </summary>
    public long doughTimeLimitMs;
    /// <summary>The dough colour as RGBA text.</summary>
    public string? doughColourRGBA;
    public float doughColliderOffset;
    public float icingThickness;
    public long icingTimeLimitMs;
    public long toppingTimeLimitMs;
    public bool useKnife;
    public bool useCustomTemplate;
    public float glazeViscosity;
    public float glazeSpreadRate;
    public long glazingTimeLimitMs;
    /// <summary>Object id of the glaze's <see cref="PrefabReference"/>.</summary>
    public string? glazePrefabReferenceId;
    public string? toppingPrefabReferenceId;
    public string? icingPrefabReferenceId;

    public override void AddMappings()
    {
        // Runs first so that the mappings inherited from ServerObjectDocument are registered too;
        // without this call the override would replace them.
        base.AddMappings();
        // The first argument is the outside name and the second the field. Renaming a field leaves
        // the outside name intact, but editing the text breaks the match with the stored data.
        AddMapping("category_id", nameof(category));
        AddMapping("name", nameof(levelName));
        AddMapping("level_type", nameof(levelType));
        AddMapping("image_client_id", nameof(imageClientID));
        AddMapping("tray_client_id", nameof(trayClientID));
        AddMapping("dough_template_client_id", nameof(doughTemplateClientID));
        AddMapping("icing_template_client_id", nameof(icingTemplateClientID));
        AddMapping("glaze_template_client_id", nameof(glazeTemplateClientID));
        AddMapping("good_judge_collider_scale_override", nameof(goodJudgeColliderScaleOverride));
        AddMapping("bad_judge_collider_scale_override", nameof(badJudgeColliderScaleOverride));
        AddMapping("dough_thickness", nameof(doughThickness));
        AddMapping("dough_size_multiplier", nameof(doughSizeMultiplier));
        AddMapping("dough_client_id", nameof(doughClientID));
        AddMapping("dough_time_limit_ms", nameof(doughTimeLimitMs));
        AddMapping("dough_colour_rgba", nameof(doughColourRGBA));
        AddMapping("dough_collider_offset", nameof(doughColliderOffset));
        AddMapping("icing_thickness", nameof(icingThickness));
        AddMapping("icing_time_limit_ms", nameof(icingTimeLimitMs));
        AddMapping("icing_prefab_reference_id", nameof(icingPrefabReferenceId));
        AddMapping("topping_time_limit_ms", nameof(toppingTimeLimitMs));
        AddMapping("topping_prefab_reference_id", nameof(toppingPrefabReferenceId));
        AddMapping("glaze_spread_rate", nameof(glazeSpreadRate));
        AddMapping("glaze_viscosity", nameof(glazeViscosity));
        // The two names differ by more than case style: "glaze_time_limit_ms" goes with
        // glazingTimeLimitMs, so neither can be derived from the other.
        AddMapping("glaze_time_limit_ms", nameof(glazingTimeLimitMs));
        AddMapping("use_knife", nameof(useKnife));
        AddMapping("use_custom_template", nameof(useCustomTemplate));
        AddMapping("glaze_prefab_reference_id", nameof(glazePrefabReferenceId));
    }
}
