/*
 * Checks that the decoration data files, the catalogues and the unlock rules read through the
 * settings server agree with one another. The tests create a DecorWorld first and then call
 * DecorContent.Register, which loads the catalogues they look decorations up in. One test compares
 * the built-in rules with the data entries, one supplies a remote rule list, and one registers
 * from a damaged copy of the assets. Anything that should affect loading, such as remote rules or
 * the assets root, must therefore be set before Register.
 */
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;
using Merivane.Game.Tests.Cake.Decor;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Content;

/// <summary>The decorations' data files: each decoration and its unlock rule, and the remote rules they make.</summary>
public sealed class DecorationDataTests
{
    [Fact]
    public void EveryDecorationHasExactlyOneRuleInTheSettingsTheRemoteLayerReadsAndEveryRuleNamesADecoration()
    {
        using var w = new DecorWorld();
        DecorContent.Register();
        var ids = DecorationData.All.Select(e => e.Id).ToList();
        Assert.Equal(DecorContent.Catalogues.Sum(c => c.Ids.Length), ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());

        var rules = w.Server.Get<DecorationUnlockSettings>(DecorationUnlockSettings.OBJECT_NAME, "", false)!.unlockConfigs;

        // Counting the matches finds a doubled rule, which a comparison of id sets would hide. The
        // next check covers the other direction: rules whose id belongs to no decoration.
        foreach (var id in ids) Assert.True(rules.Count(r => r.id == id) == 1, id + " has not exactly one unlock rule");
        Assert.Empty(rules.Select(r => r.id).Except(ids));
        // Each decoration carries the rule its own file gives it.
        foreach (var entry in DecorationData.All)
        {
            var rule = DecorContent.Get(entry.Id)!.UnlockConfig!;
            Assert.Equal((entry.Unlock!.Type, entry.Unlock.UnlockLevel, entry.Unlock.CoinCost), (rule.type, rule.unlockLevel, rule.coinCost));
        }
    }

    [Fact]
    public void ARemoteValueOverridesTheRulesOfTheDataFiles()
    {
        // In the data the mint glaze is free for a video.
        using (var builtIn = new DecorWorld())
        {
            DecorContent.Register();
            Assert.Equal(UnlockConfig.RV_UNLOCK_TYPE, DecorContent.Get("glaze_mint")!.UnlockConfig!.type);
        }

        // The numbers are the unlock level, 0, and the coin cost, 99.
        using var w = new DecorWorld(DecorWorld.Rules(("glaze_mint", UnlockConfig.COIN_UNLOCK_TYPE, 0, 99)));
        DecorContent.Register();
        var mint = DecorContent.Get("glaze_mint")!.UnlockConfig!;
        Assert.Equal((UnlockConfig.COIN_UNLOCK_TYPE, 99), (mint.type, mint.coinCost));
        // The remote list replaces the built-in one: a decoration it leaves out has no rule.
        Assert.Null(DecorContent.Get("glaze_white")!.UnlockConfig);
    }

    [Fact]
    public void AKindFileThatCannotBeReadIsReportedAndItsCatalogueIsEmptyWhileTheOthersLoad()
    {
        using var w = new DecorWorld();
        string assets = Path.Combine(Path.GetTempPath(), "merivane-decoration-data", Guid.NewGuid().ToString("N"));
        try
        {
            // The damage is done to a copy in a folder with a fresh name, which leaves the real
            // assets as they are for other tests.
            CopyFolder(Resources.AssetsRoot, assets);
            string folder = Path.Combine(assets, DecorationData.FOLDER);
            // A colour with two parts is no colour; the icings' file is gone.
            File.WriteAllText(Path.Combine(folder, "Glazes.json"), """{ "decorations": [ { "id": "glaze_grey", "colour": [0.5, 0.5], "unlock": { "type": "level" } } ] }""");
            File.Delete(Path.Combine(folder, "Icings.json"));
            Resources.AssetsRoot = assets;
            using var console = new ConsoleCapture();
            // The capture has to be attached before Register, which is where the load errors are
            // reported.
            console.Attach();

            DecorContent.Register();

            Assert.Contains(console.Errors, l => l.Contains(DecorationData.GLAZES, StringComparison.Ordinal));
            Assert.Contains(console.Errors, l => l.Contains(DecorationData.ICINGS, StringComparison.Ordinal));
            // The comparison depends on order: the glazes' label has to come before the icings'.
            Assert.Equal(new[] { GlazingManager.ASSET_LABEL, IcingManager.ASSET_LABEL }, DecorContent.ReportEmptyCatalogues());
            Assert.IsType<TrayConfig>(DecorContent.Get("tray_round"));
            Assert.Null(DecorContent.Get("glaze_grey"));
        }
        finally
        {
            // A folder that cannot be deleted is ignored, so that cleaning up does not fail the
            // test or hide an earlier failure.
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    static void CopyFolder(string from, string to)
    {
        // The folders are made first because File.Copy does not create missing ones. The
        // enumeration leaves out the root itself, so the target root gets its own call.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
