using System.Diagnostics;
using System.Globalization;

namespace Merivane.Engine.Tests.Core;

/// <summary>
/// A process killed at any point of a save leaves the old state or the new one, whole: the child saves generation
/// after generation of a store large enough that it spends nearly all its time inside <see cref="Preferences.Save"/>,
/// and is killed at a random moment.
/// </summary>
public sealed class PreferencesCrashTests : IDisposable
{
    public const string ChildVerb = "preferences-save-loop";
    const int Entries = 200;
    const int Trials = 60;
    const string Generation = "generation";

    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-prefs-crash", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    static string Value(int generation, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"{generation}:{index}:") + new string((char)('a' + index % 26), 1500);

    /// <summary>The child: saves generations forever from the one on disk, reporting each completed save on standard output.</summary>
    public static int RunChild(string dataFolder)
    {
        Preferences.Open(dataFolder);
        int generation = Preferences.GetInt(Generation);
        var output = Console.Out;
        while (true)
        {
            generation++;
            for (int i = 0; i < Entries; i++) Preferences.SetString("k" + i.ToString(CultureInfo.InvariantCulture), Value(generation, i));
            Preferences.SetFloat("f", generation * 0.5f);
            Preferences.SetInt(Generation, generation);
            if (!Preferences.Save()) return 3;
            output.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    /// <summary>The generation on disk, after checking that every entry belongs to it.</summary>
    int ReadWholeGeneration()
    {
        Preferences.Open(m_dir);
        Assert.Null(Preferences.LastLoadProblem);
        int generation = Preferences.GetInt(Generation, -1);
        if (generation == -1)
        {
            Assert.Empty(Preferences.Keys);
            return 0;
        }
        for (int i = 0; i < Entries; i++) Assert.Equal(Value(generation, i), Preferences.GetString("k" + i.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(generation * 0.5f, Preferences.GetFloat("f"));
        return generation;
    }

    [Fact]
    public void A_save_killed_at_any_point_leaves_the_old_or_the_new_state_whole()
    {
        Directory.CreateDirectory(m_dir);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string self = typeof(PreferencesCrashTests).Assembly.Location;
        var random = new System.Random(20240611);
        int previous = 0;
        for (int trial = 0; trial < Trials; trial++)
        {
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { "exec", self, ChildVerb, m_dir }) start.ArgumentList.Add(arg);
            int lastReported = previous;
            using var firstSave = new ManualResetEventSlim();
            using var child = new Process { StartInfo = start };
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int g))
                {
                    Volatile.Write(ref lastReported, g);
                    firstSave.Set();
                }
            };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(60)), "the child never completed a save");
            // Somewhere within the next few saves: the child does little else than save.
            Thread.Sleep(random.Next(0, 40));
            child.Kill();
            child.WaitForExit();
            Assert.NotEqual(3, child.ExitCode);

            int reported = Volatile.Read(ref lastReported);
            int onDisk = ReadWholeGeneration();
            // The last reported save, or the one after it if the kill came between its rename and its report.
            Assert.InRange(onDisk, reported, reported + 1);
            Assert.Empty(Directory.GetFiles(m_dir, "*" + Preferences.DamagedInfix + "*"));
            previous = onDisk;
        }
        Assert.True(previous >= Trials, $"only {previous} generations were saved in {Trials} runs");
    }
}
