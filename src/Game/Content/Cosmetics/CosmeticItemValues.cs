using Merivane.Engine;

namespace Merivane.Game.Content.Cosmetics;

/// <summary>The shapes of the cake toppers the collection holds.</summary>
public enum TopperShape
{
    Cherry,
    Star,
    Heart,
    Crown,
    Bunny,
    Rainbow,
}

/// <summary>Every number of the cake toppers: their ids, name keys, shapes, colours and sizes.</summary>
public static class CosmeticItemValues
{
    /// <summary>One topper: its client id, the localisation key of its name, its shape and two colours.</summary>
    public sealed record Topper(string Id, string NameKey, TopperShape Shape, Color Colour, Color Accent);

    public const string DefaultId = "topper_cherry";

    /// <summary>The collection in catalogue order, the default first.</summary>
    public static readonly Topper[] Toppers =
    {
        new(DefaultId, "CosmeticItem.Cherry", TopperShape.Cherry, new Color(0.89f, 0.20f, 0.30f), new Color(0.42f, 0.66f, 0.36f)),
        new("topper_star", "CosmeticItem.Star", TopperShape.Star, new Color(1.00f, 0.82f, 0.36f), new Color(0.99f, 0.96f, 0.90f)),
        new("topper_heart", "CosmeticItem.Heart", TopperShape.Heart, new Color(0.97f, 0.52f, 0.64f), new Color(0.99f, 0.96f, 0.90f)),
        new("topper_crown", "CosmeticItem.Crown", TopperShape.Crown, new Color(0.98f, 0.78f, 0.34f), new Color(0.60f, 0.52f, 0.90f)),
        new("topper_bunny", "CosmeticItem.Bunny", TopperShape.Bunny, new Color(0.99f, 0.97f, 0.95f), new Color(0.97f, 0.62f, 0.72f)),
        new("topper_rainbow", "CosmeticItem.Rainbow", TopperShape.Rainbow, new Color(0.96f, 0.52f, 0.60f), new Color(0.99f, 0.99f, 1.00f)),
    };

    /// <summary>A topper stands about this tall, in the cake's units.</summary>
    public const float Height = 1.0f;
    public const float Gloss = 0.7f;
    public const float Specular = 0.45f;
    /// <summary>The pick the flat toppers stand on.</summary>
    public const float PickRadius = 0.025f, PickLength = 0.45f;
    public static readonly Color Pick = new(0.99f, 0.96f, 0.90f);

    // ---- shapes ---------------------------------------------------------------------------------------------
    public const float CherryRadius = 0.3f;
    public const float StarRadius = 0.36f, StarInner = 0.44f, StarThickness = 0.14f;
    /// <summary>Turns the star's outline so that a point stands straight up.</summary>
    public const float StarTurn = 0.3f * MathF.PI;
    public const float HeartSize = 0.34f, HeartThickness = 0.16f;
    public const float CrownRadius = 0.32f, CrownBand = 0.2f, CrownSpike = 0.26f, CrownGem = 0.055f;
    /// <summary>The band's inside as a share of its radius, and the cushion's height as a share of its width.</summary>
    public const float CrownInner = 0.86f, CushionHeight = 0.9f;
    public const int CrownSpikes = 5;
    public const float BunnyBody = 0.26f, BunnyHead = 0.19f, BunnyEarLength = 0.26f, BunnyEarRadius = 0.055f;
    public static readonly Color BunnyEye = new(0.36f, 0.23f, 0.19f);
    public const float RainbowRadius = 0.42f, RainbowBand = 0.05f, CloudPuff = 0.1f;
    /// <summary>The rainbow's bands from the outside in.</summary>
    public static readonly Color[] RainbowBands =
    {
        new(0.96f, 0.52f, 0.60f), new(1.00f, 0.80f, 0.45f), new(0.55f, 0.84f, 0.70f), new(0.56f, 0.72f, 0.95f),
    };
}
