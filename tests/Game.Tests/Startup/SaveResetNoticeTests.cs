/*
 * Starts the game on a data folder whose preferences file holds an entry that cannot be decoded,
 * then checks that exactly one pop-up tells the player so, after loading and not before.
 */
using Merivane.Engine;
using VTCore.SaveData;
using VTCore.UI;

namespace Merivane.Game.Tests.Startup;

/// <summary>The game tells the player, in its own words, that saved progress could not be read.</summary>
public class SaveResetNoticeTests
{
    [Fact]
    public void A_save_that_could_not_be_read_is_told_with_the_games_text_once_the_game_scene_is_up()
    {
        // The start is held back because the damaged file has to be on disk before start-up reads
        // it.
        using var w = new BootWorld(start: false);
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllText(Path.Combine(w.DataDir, Preferences.FileName),
            "{\"version\":1,\"entries\":{\"BUCKET_USE_STATS\":{\"t\":\"s\",\"v\":\"{\\u0022compressed\\u0022:true, \\u0022data\\u0022:\\u0022!!\\u0022}\"}}}");
        w.Host.Start();

        Assert.Null(EngineObject.FindObjectOfType<PopUpInfo>());
        Assert.True(w.RunUntilLoaded(), "loading did not complete");
        w.Host.RunFrames(2);

        var popUp = EngineObject.FindObjectOfType<PopUpInfo>();
        Assert.NotNull(popUp);
        string body = popUp!.BodyText!.GetText();
        // Matching the localised string while differing from DEFAULT_BODY shows that the text came
        // from the game's localisation.
        Assert.Equal(VTCore.Vevuzari.Localisation!.GetLocalisedString(SaveDataResetNotice.BODY_KEY), body);
        Assert.NotEqual(SaveDataResetNotice.DEFAULT_BODY, body);
        Assert.Contains("could not be read", body);
        Assert.Equal(1, PopUpBase.NumPopupsActive());
    }
}
