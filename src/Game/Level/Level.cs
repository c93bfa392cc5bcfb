using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Level.Steps;
using VTFirebase;

namespace Merivane.Game.Level;

/// <summary>
/// One level: its id, kind, the customer's reference picture and the steps in play order. Its JSON form names the
/// picture and the steps' decorations by asset key.
/// </summary>
public class Level : FirebaseScriptableObject
{
    public const string IMAGE_TYPE_CAKE = "cake";
    public const string IMAGE_TYPE_INGREDIENTS = "ingredients";
    public const string SHOP_DEFINE = "shop";
    public const string CUSTOMER_DEFINE = "customer";

    /// <summary>The JSON record of a level.</summary>
    public sealed class SerializedClass
    {
        public string levelName = "";
        public string levelType = "";
        public string levelImageId = "";
        public string levelImageType = "";
        public List<SerializableStep> steps = new();

        /// <summary>One step: its kind and the asset key of each of its asset references by field name.</summary>
        public sealed class SerializableStep
        {
            public string type = "";
            public Dictionary<string, string> data = new(StringComparer.Ordinal);
        }
    }

    /// <summary>Makes an empty step of a kind from the kind's name.</summary>
    public static class StepFactory
    {
        public static readonly IReadOnlyList<string> Names = new[] { "Bake", "Knife", "Glaze", "Icing", "Sprinkles", "Toppings", "Cut the Cake" };

        public static LevelStep Create(string type) => type switch
        {
            "Bake" => new LevelStepBake(),
            "Knife" => new LevelStepKnife(),
            "Glaze" => new LevelStepGlaze(),
            "Icing" => new LevelStepIcing(),
            "Sprinkles" => new LevelStepSprinkles(),
            "Toppings" => new LevelStepToppings(),
            "Cut the Cake" => new LevelStepCutTheCake(),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown level step type"),
        };
    }

    public AssetReferenceT<Texture2D> texture = new();
    Texture2D? m_texture;
    public Sprite? sprite;
    public string levelName = "";
    public string levelType = CUSTOMER_DEFINE;
    public string levelImageType = IMAGE_TYPE_CAKE;
    public List<LevelStep> steps = new();

    public int StepIndex { get; set; }

    public string LevelName => levelName;
    public string LevelType => levelType;
    public string LevelImageType => levelImageType;
    public IReadOnlyList<LevelStep> Steps => steps;

    /// <summary>The reference picture, loaded once; none without a picture key or when nothing resolves it.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (m_texture) return m_texture;
            m_texture = texture.RuntimeKeyIsValid() ? texture.LoadTyped() : null;
            return m_texture;
        }
    }

    /// <summary>The set sprite, else a new sprite over the whole picture (a new one on every call).</summary>
    public Sprite? Sprite
    {
        get
        {
            if (sprite) return sprite;
            var tex = Texture;
            return tex == null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), System.Numerics.Vector2.Zero);
        }
    }

    public void Init(Level levelData, MoveNozzle? nozzle, LevelInstance? levelInstance, PostVexaGameSettings? settings)
    {
        StepIndex = 0;
        foreach (var step in steps) step.Init(levelData, nozzle, levelInstance, settings);
    }

    public Task PreloadStepAssets() => Task.WhenAll(steps.Select(s => s.PreloadAssetsAsync()).ToArray());

    public LevelStep? CurrentStep() => StepIndex >= 0 && StepIndex < steps.Count ? steps[StepIndex] : null;

    public T? CurrentStep<T>() where T : class => CurrentStep() as T;

    public T? Get<T>() where T : class => GetStep<T>();

    public T? GetStep<T>() where T : class
    {
        foreach (var step in steps)
            if (step is T typed) return typed;
        return null;
    }

    public bool DoesStepsContain<T>(out T? step) where T : class
    {
        step = GetStep<T>();
        return step != null;
    }

    /// <summary>The judged decorations the level asks for, in step order.</summary>
    public DecorationConfig[] GetConfigs()
    {
        var configs = new List<DecorationConfig>();
        foreach (var step in steps)
            if (step is IDecorationProvider { DecorationConfig: { IsUsedInJudging: true } config }) configs.Add(config);
        return configs.ToArray();
    }

    public bool IsFreeBake() => levelType == SHOP_DEFINE;

    public virtual void OnComplete() { }

    public override string ToJson()
    {
        var record = new JsonObject
        {
            ["levelName"] = levelName,
            ["levelType"] = levelType,
            ["levelImageId"] = LevelAssetStore.GetPrimaryKey(texture),
            ["levelImageType"] = levelImageType,
        };
        var list = new JsonArray();
        foreach (var step in steps)
        {
            var serialized = step.Serialize();
            var data = new JsonObject();
            foreach (var (key, value) in serialized.data) data[key] = value;
            list.Add(new JsonObject { ["type"] = serialized.type, ["data"] = data });
        }
        record["steps"] = list;
        return record.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 2 });
    }

    /// <summary>
    /// Overwrites the members present in the text. When "steps" is present the step list is replaced by the steps
    /// read; otherwise the level keeps its steps. An unknown step type fails with the factory's error, leaving
    /// the steps read before it in the list.
    /// </summary>
    public override void FromJson(string json)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the text for Level is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("the text for Level is not valid JSON: " + e.Message, e);
        }

        if (Text(root, "levelName") is { } name) levelName = name;
        if (Text(root, "levelType") is { } type) levelType = type;
        if (root.ContainsKey("levelImageId")) texture = new AssetReferenceT<Texture2D>(Text(root, "levelImageId"));
        if (Text(root, "levelImageType") is { } imageType) levelImageType = imageType;
        if (root["steps"] is JsonArray list)
        {
            foreach (var old in steps) old.Release();
            steps.Clear();
            foreach (var node in list)
            {
                var record = ReadStep(node as JsonObject);
                var step = StepFactory.Create(record.type);
                step.Deserialize(record);
                steps.Add(step);
            }
        }
        OnValuesOverwritten();
    }

    static SerializedClass.SerializableStep ReadStep(JsonObject? node)
    {
        var record = new SerializedClass.SerializableStep { type = node == null ? "" : Text(node, "type") ?? "" };
        if (node?["data"] is JsonObject data)
            foreach (var (key, value) in data)
                record.data[key] = value is JsonValue v && v.TryGetValue(out string? s) ? s : "";
        return record;
    }

    static string? Text(JsonObject node, string key) =>
        node[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
