/*
 * Checks that the debugger's channel switches keep their values and order through a save and a
 * restart, and that empty saved records are skipped when read. Both tests go through BucketDebug
 * inside an AnalyticsWorld and end by resetting the static state, which other tests share.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.Debugging;
using VTCore.SaveData;

namespace VevuzariTests.Core.Debugging;

public class DebuggerSettingsSaveTests
{
    [Fact]
    public void TheChannelSwitchesSurviveASaveAndARestart()
    {
        // A fresh folder per run keeps switches saved by an earlier run out of the comparison.
        string dir = Path.Combine(Path.GetTempPath(), "merivane-debug-tests", Guid.NewGuid().ToString("N"));
        var settings = new List<DebuggerSetting>
        {
            new(SharedSystems.Systems.GDPR, false),
            new(SharedSystems.Systems.CORE, true),
            new(SharedSystems.Systems.RATING, false),
        };
        using (var first = new AnalyticsWorld(plugSources: false, dataDir: dir))
        {
            BucketDebug.GetBucket().DebuggerSettings = settings;
            first.Restart();
            // The bucket is fetched again after the restart, so the list comes from what was saved
            // and not from the instance assigned above.
            var read = BucketDebug.GetBucket().DebuggerSettings;
            Assert.Equal(settings.Select(s => (s.DebugSystem, s.IsEnabled)), read.Select(s => (s.DebugSystem, s.IsEnabled)));
            // Channels are saved by number, so renumbering the enumeration would change the
            // meaning of existing saves.
            Assert.Contains("\"m_debugSystem\":20", BucketDebug.GetBucket().GetString(BucketDebug.DEBUGGER_SETTINGS));
        }
        StaticReset.ResetAll();
    }

    [Fact]
    public void EmptyRecordsOfEarlierBuildsAreDroppedOnRead()
    {
        using var world = new AnalyticsWorld(plugSources: false);
        int rating = (int)SharedSystems.Systems.RATING;
        // What earlier builds saved: one record with nothing in it per switch; a later save put a full one beside them.
        BucketDebug.GetBucket().SetString(BucketDebug.DEBUGGER_SETTINGS,
            "{\"savedList\":[{},{\"m_debugSystem\":" + rating + ",\"m_isEnabled\":true},{}]}");
        var read = BucketDebug.GetBucket().DebuggerSettings;
        var only = Assert.Single(read);
        Assert.Equal(SharedSystems.Systems.RATING, only.DebugSystem);
        Assert.True(only.IsEnabled);
        StaticReset.ResetAll();
    }
}
