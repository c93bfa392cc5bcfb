using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using static Merivane.Game.Tests.Shop.ShopKit;

namespace Merivane.Game.Tests.Shop;

/// <summary>Cake photos: their numbered files, one record per shelf, expiry, pictures decoded once, and damaged records and files.</summary>
public sealed class CakePhotoTests
{
    [Fact]
    public void PhotosAreNumberedZeroToEightThenZeroAgainAndEveryShelfKeepsOneRecord()
    {
        using var w = ShopWorld.Booted();
        Assert.Equal(-1, Gameplay.GetInt(BucketGameplay.SCREEN_SHOT_INDEX, -1));
        var names = new List<string>();
        for (int photo = 0; photo < 10; photo++)
        {
            w.Clock = ShopWorld.Start.AddSeconds(photo);
            int stars = photo % 3 + 1;
            Photo(w, stars, photo % 8);
            var newest = Stored().Last();
            names.Add(newest.fileName);
            Assert.Equal((stars, photo % 8, Epoch(w.Clock), 0L), (newest.numOfStars, newest.shelfIndex, newest.timestamp, newest.lastCollectedTimestamp));
            Assert.Equal(photo % 9, Gameplay.GetInt(BucketGameplay.SCREEN_SHOT_INDEX, -1));
            if (photo < 8) continue;
            // Nine and ten photos on eight shelves: one record per shelf and per file, the newest kept.
            var stored = Stored();
            Assert.Equal(8, stored.Count);
            Assert.Equal(Enumerable.Range(0, 8), stored.Select(r => r.shelfIndex).Order());
            Assert.Equal(stored.Count, stored.Select(r => r.fileName).Distinct().Count());
        }
        Assert.Equal(new[] { "0.png", "1.png", "2.png", "3.png", "4.png", "5.png", "6.png", "7.png", "8.png", "0.png" }, names);
        // The tenth photo replaced the file and the record of the first; the ninth took the first's shelf.
        var byShelf = Stored().ToDictionary(r => r.shelfIndex);
        Assert.Equal(("8.png", 3), (byShelf[0].fileName, byShelf[0].numOfStars));
        Assert.Equal(("0.png", 1), (byShelf[1].fileName, byShelf[1].numOfStars));
        var image = ImageCodec.Load(PhotoFile(w, "0.png"));
        Assert.Equal((512, 512), (image.Width, image.Height));
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(60, false)]
    [InlineData(61, false)]
    public void APhotoIsShownForTheDisplayTimeThenItsRecordGoes(int minutes, bool shown)
    {
        using var w = ShopWorld.Booted();
        Assert.Equal(60 * Minute, Settings.gameplaySettings!.bakeDisplayTime);
        Photo(w, 2, 3);
        w.Clock = ShopWorld.Start.AddMinutes(minutes);
        // A read without pictures (offline earnings) still sees an expired record...
        Assert.Single(Stored());
        // ...until a display read removes it, and its shelf shows empty.
        Assert.Equal(shown ? 1 : 0, Shown().Count);
        Assert.Equal(shown ? 1 : 0, Stored().Count);
        ShopWorld.Shelves.ConfigShelf(false, false);
        var shelf = ShopWorld.Shelves.Shelves[3];
        Assert.Equal(shown, shelf.HasCake);
        Assert.Equal(shown, shelf.Picture != null);
    }

    [Fact]
    public void APictureIsDecodedOncePerFileAndTimeAndTheReplacedOneIsDestroyed()
    {
        using var w = ShopWorld.Booted();
        Photo(w, 3, 0);
        var first = Shown().Single().sprite!;
        var firstTexture = (Texture2D)first.Texture!;
        Assert.Equal((512, 512), (firstTexture.Width, firstTexture.Height));
        Assert.Same(first, Shown().Single().sprite);
        Assert.Equal(1, Photos.LoadedPictureCount);

        // The same file and time read again is the same picture; the file changing under it is not looked at.
        File.WriteAllBytes(PhotoFile(w, "0.png"), new byte[] { 1, 2, 3 });
        Assert.Same(first, Shown().Single().sprite);

        // A new photo on the shelf: a new record with its own picture, the old picture destroyed.
        w.Clock = ShopWorld.Start.AddMinutes(1);
        Photo(w, 1, 0);
        var second = Shown().Single();
        Assert.Equal("1.png", second.fileName);
        Assert.NotSame(first, second.sprite);
        w.Host.Step();
        Assert.False(first.IsAlive);
        Assert.False(firstTexture.IsAlive);

        // Clearing the shelf destroys its picture too.
        ShopWorld.Shelves.ConfigShelf(false, false);
        var held = (Texture2D)second.sprite!.Texture!;
        ShopWorld.Shelves.ClearShelfByFilename("1.png");
        w.Host.Step();
        Assert.False(held.IsAlive);
        Assert.Empty(Stored());
        Assert.Equal(0, Photos.LoadedPictureCount);
    }

    /// <summary>
    /// Names a tampered record may carry ("outside" stands for a decodable picture just outside the photo folder,
    /// "OUTSIDE" for its absolute path), and the file shown: only a picture inside the folder is.
    /// </summary>
    public static TheoryData<string, string?> TamperedNames => new()
    {
        { "../outside.png", null },
        { "OUTSIDE", null },
        { "", null },
        { "..", null },
        { "sub/../3.png", "3.png" },
        { "3.png", "3.png" },
    };

    [Theory]
    [MemberData(nameof(TamperedNames))]
    public void ATamperedFileNameReadsOnlyInsideThePhotoFolder(string name, string? shownFile)
    {
        string dir = ShopWorld.NewDataDir();
        string outside = Path.Combine(Path.GetDirectoryName(dir)!, "outside.png");
        try
        {
            using (var w = ShopWorld.Booted(dir))
            {
                Photo(w, 3, 0);
                var png = File.ReadAllBytes(PhotoFile(w, "0.png"));
                File.WriteAllBytes(outside, png);
                File.WriteAllBytes(PhotoFile(w, "3.png"), png);
                File.Delete(PhotoFile(w, "0.png"));
            }
            string tampered = (name == "OUTSIDE" ? outside : name).Replace("\\", "\\\\").Replace("\"", "\\\"");
            RewritePhotoList(dir, "{\"savedList\":[{\"fileName\":\"" + tampered + "\",\"timestamp\":" + Epoch(ShopWorld.Start)
                + ",\"numOfStars\":3,\"lastCollectedTimestamp\":0,\"shelfIndex\":0}]}");
            using (var w = ShopWorld.Booted(dir))
            {
                Assert.Equal(shownFile, Shown().SingleOrDefault()?.fileName is { } shown ? Path.GetFileName(shown) : null);
                // Left out of display, kept in the list.
                Assert.Single(Stored());
                Assert.Equal(shownFile != null, ShopWorld.Shelves.Shelves[0].HasCake);
            }
        }
        finally
        {
            File.Delete(outside);
            ShopWorld.DeleteData(dir);
        }
    }

    /// <summary>What a damaged save or photo file does: the shelf stays empty, a note is logged, play goes on.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "the photo list is not JSON", "the saved photo list could not be read" },
        { "the photo list holds the wrong shape", "the saved photo list could not be read" },
        { "the photo file is missing", "" },
        { "the photo file is not a picture", "0.png is not a picture" },
        { "the photo file is a folder", "0.png cannot be shown" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedListOrPhotoLeavesTheShelfEmptyAndIsLogged(string damage, string logged)
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            using (var w = ShopWorld.Booted(dir)) Photo(w, 3, 0);
            string file = Path.Combine(dir, "0.png");
            switch (damage)
            {
                case "the photo list is not JSON": RewritePhotoList(dir, "{\"savedList\": [ {\"fileName\": \"0.png\", "); break;
                case "the photo list holds the wrong shape": RewritePhotoList(dir, "[1, 2, 3]"); break;
                case "the photo file is missing": File.Delete(file); break;
                case "the photo file is not a picture": File.WriteAllBytes(file, "not a picture"u8.ToArray()); break;
                case "the photo file is a folder": File.Delete(file); Directory.CreateDirectory(file); break;
            }
            using (var w = ShopWorld.Booted(dir))
            {
                Assert.Empty(Shown());
                Assert.False(ShopWorld.Shelves.Shelves[0].HasCake);
                Assert.Null(ShopWorld.Shelves.Shelves[0].Picture);
                bool listDamaged = damage.StartsWith("the photo list", StringComparison.Ordinal);
                Assert.Equal(listDamaged ? 0 : 1, Stored().Count);
                if (logged.Length > 0) Assert.Contains(w.Console.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(logged, StringComparison.Ordinal));
                // The shelf is free for the next cake.
                Assert.Same(ShopWorld.Shelves.Shelves[0], ShopWorld.Shelves.GetNextFreeShelf());
            }
        }
        finally
        {
            ShopWorld.DeleteData(dir);
        }
    }

    [Fact]
    public void APhotoThatCannotBeWrittenIsLoggedMakesNoRecordAndTheCallbackStillRuns()
    {
        using var w = ShopWorld.Booted();
        // Something that is not a file stands where the photo goes.
        Directory.CreateDirectory(PhotoFile(w, "0.png"));
        Photo(w, 3, 0);
        Assert.Empty(Stored());
        Assert.Contains(w.Console.Errors, e => e.Contains("could not write 0.png", StringComparison.Ordinal));
        Assert.False(File.Exists(PhotoFile(w, "0.png.part")));
        // The next photo has the next number and is stored.
        Photo(w, 2, 1);
        Assert.Equal("1.png", Stored().Single().fileName);
    }
}
