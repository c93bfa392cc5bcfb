/*
 * Plays level 1 through the game's window and checks that the coins it pays reach the counter and
 * outlast a restart. The test runs the game twice on one data directory: the first player records
 * the balance after the level and the text the counter settles on, the second reads both again
 * after a new start. Each player leaves its findings in public fields, and the test compares them
 * once the run has returned.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Game.Content.Screens;
using Merivane.Game.UI;
using VTCore;
using VTCore.UI;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Desktop.Tests.Store;

/// <summary>Plays level 1 with the pointer and reads the coin counter on the next start screen.</summary>
public sealed class LevelOneCoinsPlayer : WindowPlayer
{
    /// <summary>
    /// Stays at -1 until the level is over, so a run that breaks off early cannot pass for a level
    /// that paid zero.
    /// </summary>
    public long CoinsPaid = -1;
    public string CounterShown = "";

    /// <summary>
    /// Single throws unless exactly one active counter carries the name, so call this once a start
    /// screen is up.
    /// </summary>
    public static Text Counter() =>
        FindObjectsOfType<CoinWidget>().Single(c => c.GameObject.Name == StoreWidgets.CoinCounterName && c.GameObject.ActiveInHierarchy)
            .CurrentMoney!.GetComponent<Text>()!;

    /// <summary>
    /// Gives -1 when the core or its bank is missing, which keeps "no bank" apart from an empty
    /// balance of 0.
    /// </summary>
    static long Balance() => Vevuzari.GameCore?.Bank.BaseBank?.FetchCurrentMoney(null) ?? -1;

    protected override IEnumerator Play()
    {
        yield return WaitFor(() => Top() is StartScreen { HasCompletedInitialSetup: true }, "the start screen");
        yield return Settle(1f);
        // A failure here does not stop the play at once: the picture is still taken and the level
        // played, and the check after the level ends the run before Done is set.
        if (Counter().Value != "0") Failure = "a fresh start shows " + Counter().Value + " coins";
        yield return Picture("level1-01-start-no-coins");
        yield return PlayLevelOne();
        if (Failure.Length > 0) yield break;
        CoinsPaid = Balance();
        // The balance is read first and the counter is then awaited, because the shown text may
        // trail the bank.
        yield return WaitFor(() => Counter().Value == CoinsPaid.ToString(System.Globalization.CultureInfo.InvariantCulture), "the counter to reach the balance");
        CounterShown = Counter().Value;
        yield return Settle(0.5f);
        yield return Picture("level1-06-start-level2-coins");
        Done = true;
    }
}

/// <summary>After a restart: the counter once the start screen is up.</summary>
public sealed class RestartCoinsPlayer : WindowPlayer
{
    public long Balance = -1;
    public string CounterShown = "";

    protected override IEnumerator Play()
    {
        yield return WaitFor(() => Top() is StartScreen { GameObject.ActiveInHierarchy: true }, "the start screen");
        yield return Settle(1.5f);
        Balance = Vevuzari.GameCore?.Bank.BaseBank?.FetchCurrentMoney(null) ?? -1;
        CounterShown = LevelOneCoinsPlayer.Counter().Value;
        yield return Picture("level1-07-restart-coins");
        Done = true;
    }
}

[Collection(DisplayCollection.Name)]
public class CoinWindowTests
{
    [SkippableFact]
    public void TheCoinsALevelPaysShowInTheCounterAndStayAfterARestart()
    {
        // Both runs share this directory, so the second start finds what the first one stored.
        string dataDir = PlayerWindow.NewDataDir();
        string pictures = PlayerWindow.Pictures("store-coins");
        try
        {
            var first = PlayerWindow.Run(dataDir, pictures, go => go.AddComponent<LevelOneCoinsPlayer>());
            var played = Assert.IsType<LevelOneCoinsPlayer>(first.Player);
            Assert.True(played.Failure.Length == 0, played.Failure);
            Assert.True(played.Done, "the play-through did not finish; steps: " + string.Join(", ", played.Steps));
            Assert.True(played.CoinsPaid > 0, "level 1 paid nothing");
            Assert.Equal(played.CoinsPaid.ToString(System.Globalization.CultureInfo.InvariantCulture), played.CounterShown);

            var again = PlayerWindow.Run(dataDir, pictures, go => go.AddComponent<RestartCoinsPlayer>());
            var restarted = Assert.IsType<RestartCoinsPlayer>(again.Player);
            Assert.True(restarted.Failure.Length == 0, restarted.Failure);
            Assert.True(restarted.Done);
            Assert.Equal(played.CoinsPaid, restarted.Balance);
            Assert.Equal(played.CounterShown, restarted.CounterShown);
            Assert.Equal(played.Steps.Count + restarted.Steps.Count, first.Pictures.Count + again.Pictures.Count);
        }
        finally
        {
            // Setting KEEP_TEST_DATA to any value keeps the directory and prints its path;
            // otherwise a failed delete is swallowed so that it cannot hide the test's own result.
            if (Environment.GetEnvironmentVariable("KEEP_TEST_DATA") == null) try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            else Console.Error.WriteLine("data kept in " + dataDir);
        }
    }
}
