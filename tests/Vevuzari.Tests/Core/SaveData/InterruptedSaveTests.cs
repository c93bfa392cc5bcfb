using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.SaveData;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.SaveData;

/// <summary>A save that never finishes leaves the previous complete save on disk, readable by the next start.</summary>
public sealed class InterruptedSaveTests : IDisposable
{
    readonly World m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A bucket that can be made to fail in the middle of a save, after the buckets before it were written.</summary>
    public sealed class FailingBucket : BucketBase
    {
        public static bool Fail;
        public override string GetBucketKey() => Fail ? throw new IOException("storage vanished") : "FAILING";
        public override bool IsStoredInCloud() => false;
    }

    sealed class Registrar : SaveDataManager.IDelegate
    {
        public void RegisterProjectBuckets(SaveDataManager saveDataManager) => saveDataManager.RegisterBucket<FailingBucket>();
    }

    SaveDataManager Start()
    {
        FailingBucket.Fail = false;
        var manager = new SaveDataManager();
        manager.Initialise(new Registrar(), null, null);
        VTCore.Vevuzari.InitialiseCoreVevuzari(manager);
        return manager;
    }

    /// <summary>Starts a new process's view of the same data folder and reads the two values back.</summary>
    (string? country, int level) ReadAfterRestart()
    {
        using var restarted = new HeadlessHost(new HostOptions { DataDir = m_world.DataDir });
        restarted.Start();
        Start();
        return (BucketCore.CountryCode, BucketGameCore.ProgressManagerLevelIndex);
    }

    [Fact]
    public void A_save_that_fails_part_way_leaves_the_file_of_the_last_complete_save()
    {
        var manager = Start();
        BucketCore.CountryCode = "gb";
        BucketGameCore.ProgressManagerLevelIndex = 3;
        manager.DoOnApplicationPause(true);
        string file = SaveFixture.PreferencesFile(m_world.DataDir);
        byte[] complete = File.ReadAllBytes(file);

        BucketCore.CountryCode = "fr";
        BucketGameCore.ProgressManagerLevelIndex = 4;
        manager.GetBucket<FailingBucket>().SetInt("x", 1);
        FailingBucket.Fail = true;
        Assert.Throws<IOException>(() => manager.DoOnApplicationPause(true));

        // The buckets before the failure reached the store in memory only; the file is the last complete save.
        Assert.Equal(complete, File.ReadAllBytes(file));
        Assert.Equal(("gb", 3), ReadAfterRestart());
    }

    [Fact]
    public void A_flush_cut_off_while_writing_leaves_the_previous_file_and_the_torn_write_is_dropped()
    {
        var manager = Start();
        BucketCore.CountryCode = "gb";
        BucketGameCore.ProgressManagerLevelIndex = 3;
        manager.DoOnApplicationPause(true);
        string file = SaveFixture.PreferencesFile(m_world.DataDir);
        byte[] complete = File.ReadAllBytes(file);

        BucketCore.CountryCode = "fr";
        manager.DoOnApplicationPause(true);
        string newer = File.ReadAllText(file);

        // What a process killed during that flush leaves: the old file, and the new one half written beside it.
        File.WriteAllBytes(file, complete);
        File.WriteAllText(file + ".tmp", newer[..(newer.Length / 2)]);

        Assert.Equal(("gb", 3), ReadAfterRestart());
        Assert.False(File.Exists(file + ".tmp"));
    }
}
