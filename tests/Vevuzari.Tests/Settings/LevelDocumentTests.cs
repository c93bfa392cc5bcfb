/*
 * Checks how the level and prefab documents map backend keys to fields. Creating a document
 * registers its key list with ServerObjectMappings, and ParseResponse then fills the fields from a
 * dictionary that uses those keys. The first test compares whole key lists in order, the second
 * fills a level and a level order.
 */
using GameRequests;
using VTCore.Utils;
using VTServer.Server;

namespace VevuzariTests.Settings;

public sealed class LevelDocumentTests : SettingsTestBase
{
    /// <summary>
    /// The five keys that open every list below; the keys of the document type itself follow them.
    /// </summary>
    static readonly string[] s_documentKeys = { "object_id", "object_type", "deleted_on", "created_on", "updated_on" };

    public static TheoryData<Type, string[]> Registrations => new()
    {
        { typeof(LevelObject), s_documentKeys.Concat(new[] { "category_id", "name", "level_type", "image_client_id", "tray_client_id",
            "dough_template_client_id", "icing_template_client_id", "glaze_template_client_id", "good_judge_collider_scale_override",
            "bad_judge_collider_scale_override", "dough_thickness", "dough_size_multiplier", "dough_client_id", "dough_time_limit_ms",
            "dough_colour_rgba", "dough_collider_offset", "icing_thickness", "icing_time_limit_ms", "icing_prefab_reference_id",
            "topping_time_limit_ms", "topping_prefab_reference_id", "glaze_spread_rate", "glaze_viscosity", "glaze_time_limit_ms",
            "use_knife", "use_custom_template", "glaze_prefab_reference_id" }).ToArray() },
        { typeof(LevelOrder), s_documentKeys.Append("ordered_level_ids").ToArray() },
        { typeof(PrefabOrder), s_documentKeys.Concat(new[] { "prefab_type", "category_id", "ordered_reference_ids" }).ToArray() },
        { typeof(PrefabReference), s_documentKeys.Concat(new[] { "prefab_type", "prefab_id" }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void EachDocumentRegistersItsKeysAfterTheDocumentKeys(Type type, string[] keys)
    {
        // The instance is not used further: creating it is what registers the keys that the next
        // line reads.
        Activator.CreateInstance(type);
        Assert.Equal(keys, ServerObjectMappings.GetKeys(type));
    }

    [Fact]
    public void ALevelDocumentRegistersThirtyTwoKeysAndFillsFromTheBackendScheme()
    {
        var level = new LevelObject();
        // Five document keys and twenty-seven level keys make 32. A new level field changes this
        // number and the list in Registrations.
        Assert.Equal(32, ServerObjectMappings.GetKeys(typeof(LevelObject))!.Count);

        // Values are found by backend key, not by field name. "levelName" is the name of the C#
        // field and comes last in the text, so it would overwrite "Birthday" if it were accepted.
        level.ParseResponse((Dictionary<string, object?>)JsonSerializer.JsonDecode("""
            {"object_id":"l1","name":"Birthday","glaze_time_limit_ms":45000,"category_id":"c","glaze_viscosity":0.5,
             "use_knife":true,"icing_prefab_reference_id":"r","levelName":"ignored"}
            """)!, populateNow: true);

        Assert.Equal(("l1", "Birthday", 45000L, "c", 0.5f, true, "r"), (level.objectID, level.levelName, level.glazingTimeLimitMs,
            level.category, level.glazeViscosity, level.useKnife, level.icingPrefabReferenceId));

        var order = new LevelOrder();
        // The ids arrive as a list of objects, as decoded JSON gives them, and must come out as
        // strings in the same order.
        order.ParseResponse(new Dictionary<string, object?> { ["ordered_level_ids"] = new List<object?> { "l1", "l2" } }, populateNow: true);
        Assert.Equal(new[] { "l1", "l2" }, order.orderedLevelIDs);
    }
}
