using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Meta.Shop;
using static Merivane.Game.Content.ContentBuilder;
using V = Merivane.Game.Content.Shop.ShelfValues;

namespace Merivane.Game.Content.Shop;

/// <summary>
/// One display shelf, in metres of the set: an open board with a plate for the cake and its photo, a greyed locked
/// board, the cake's place and box, a hidden video badge, the sparkle shown when a cake arrives and the coin effect.
/// </summary>
public static class ShelfTemplate
{
    public static Shelf Build() => ComponentTemplate<Shelf>(V.TemplateName, root =>
    {
        var shelf = root.AddComponent<Shelf>();
        var painted = Surface("Painted", 0.2f, 0.05f);

        var open = Empty("Unlocked", root.Transform);
        PropMeshes.RoundBox("Board", open, V.BoardSize, new Vector3(0f, -V.BoardSize.Y / 2f, 0f), V.BoardColour, Surface("Wood", 0.3f, 0.1f), V.Rounding);
        PropMeshes.RoundBox("Lip", open, V.LipSize, new Vector3(0f, -V.LipSize.Y / 2f, -V.BoardSize.Z / 2f), V.LipColour, painted, V.Rounding);
        for (int side = -1; side <= 1; side += 2)
            PropMeshes.RoundBox(side < 0 ? "Bracket Left" : "Bracket Right", open, V.BracketSize,
                new Vector3(side * V.BracketX, -V.BoardSize.Y - V.BracketSize.Y / 2f, V.BoardSize.Z / 2f - V.BracketSize.Z / 2f), V.BracketColour, painted, V.Rounding);
        // The counter's plate, made small: the cake sits in its middle.
        Part("Plate", open, Moved(CakeMeshes.Plate(), Vector3.Zero, Vector3.One * V.PlateScale), Surface("Porcelain", 0.8f, 0.45f), new Vector3(0f, V.PlateTop, 0f));
        shelf.UnlockedObjects.Add(open.GameObject);

        var locked = Empty("Locked", root.Transform);
        PropMeshes.RoundBox("Board", locked, V.BoardSize, new Vector3(0f, -V.BoardSize.Y / 2f, 0f), V.LockedColour, painted, V.Rounding);
        PropMeshes.RoundBox("Padlock", locked, new Vector3(0.12f, 0.1f, 0.05f), new Vector3(0f, 0.08f, -0.05f), V.PadlockColour, Surface("Steel", 0.7f, 0.5f), 0.02f);
        Part("Shackle", locked, MeshBuilder.Paint(MeshBuilder.Torus(0.04f, 0.012f, 24, 8), V.PadlockColour), Surface("Steel", 0.7f, 0.5f),
            new Vector3(0f, 0.14f, -0.05f), Quat.Euler(90f, 0f, 0f));
        locked.GameObject.SetActive(false);
        shelf.LockedObjects.Add(locked.GameObject);

        var cakePoint = Empty("Cake Point", root.Transform, new Vector3(0f, V.PlateTop, 0f));
        shelf.CakePoint = cakePoint;

        // The photo faces the shop view (-Z) and stands on the cake point: its middle is where the cake stood.
        var picture = Empty("Cake Picture", cakePoint);
        picture.LocalScale = Vector3.One * V.PictureScale;
        var render = picture.GameObject.AddComponent<SpriteRenderer>();
        picture.GameObject.SetActive(false);
        shelf.CakeRender = render;

        var box = Empty("Cake Box", root.Transform).GameObject.AddComponent<BoxCollider>();
        box.Center = V.CakeBoxCentre;
        box.Size = V.CakeBoxSize;
        shelf.CakeCol = box;

        var video = Part("Video Button", root.Transform, MeshBuilder.Paint(MeshBuilder.Cylinder(0.08f, 0.02f, 32), V.VideoBadgeColour), painted,
            V.VideoButtonPosition, Quat.Euler(90f, 0f, 0f));
        Part("Play", video.Transform, MeshBuilder.Paint(MeshBuilder.Cylinder(0.035f, 0.024f, 3), Color.White), Unlit("Play"));
        video.SetActive(false);
        shelf.VideoButton = video;

        shelf.VfxSpawnPoint = Empty("VFX Spawn Point", root.Transform, V.VfxSpawnPoint);
        shelf.UnlockedVFX = Sparkles();
        shelf.Vfx = Coins();
    });

    /// <summary>A puff of pastel sparkles; placed in the world, so it carries the set's metres.</summary>
    static GameObject Sparkles() => Template.Create("Shelf Sparkles", root =>
    {
        root.Transform.LocalScale = Vector3.One * Merivane.Game.Scenes.GameSceneValues.UnitsPerMetre;
        var particles = root.AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.Duration = 0.1f;
        particles.RateOverTime = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, V.SparkleCount));
        particles.StartLifetime = new ParticleRange(V.SparkleLifetime.X, V.SparkleLifetime.Y);
        particles.StartSpeed = new ParticleRange(V.SparkleSpeed.X, V.SparkleSpeed.Y);
        particles.StartSize = new ParticleRange(V.SparkleSize.X, V.SparkleSize.Y);
        particles.ConeAngle = 180f;
        particles.ShapeRadius = 0.15f;
        particles.GravityModifier = V.SparkleGravity;
        particles.ColorOverLifetime = ColorGradient.Between(V.SparkleStart, V.SparkleEnd);
    });

    /// <summary>Coins springing up from the shelf, in the shelf's own metres.</summary>
    static CoinVFX Coins() => ComponentTemplate<CoinVFX>("Shelf Coins", root =>
    {
        root.AddComponent<CoinVFX>();
        var particles = root.AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.Duration = 0.1f;
        particles.RateOverTime = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, V.CoinCount));
        particles.StartLifetime = new ParticleRange(V.CoinLifetime.X, V.CoinLifetime.Y);
        particles.StartSpeed = new ParticleRange(V.CoinSpeed.X, V.CoinSpeed.Y);
        particles.StartSize = new ParticleRange(V.CoinSize.X, V.CoinSize.Y);
        particles.ConeAngle = V.CoinCone;
        particles.GravityModifier = V.CoinGravity;
        particles.StartColor = V.CoinStart;
        particles.ColorOverLifetime = ColorGradient.Between(V.CoinStart, V.CoinEnd);
        root.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
    });
}
