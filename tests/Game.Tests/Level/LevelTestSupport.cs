/*
 * Gives the level tests a headless environment and direct access to the level assets. The
 * LevelWorld constructor resets static state, prepares the cache, starts the host, then registers
 * the server and progress with Vevuzari for the game code to use. Dispose stops the host and
 * clears everything again. The static helpers need no world and can be called alone.
 */
using System.Text.Json;
using Merivane.Engine;
using Merivane.Game.Level;
using VTCore;
using VTCore.Debugging;
using VTFirebase;
using VTGameCore.Progress;

namespace Merivane.Game.Tests.Level;

/// <summary>A progress service that only reports a level index.</summary>
public sealed class FixedProgress : IProgressManager
{
    /// <summary>
    /// Set by a test to choose the level that LoadLevelNumber(-1) loads.
    /// </summary>
    public int CurrentLevel { get; set; }
    public int CurrentStage => 0;
    public int LastActiveLevel => 0;
    public int LastActiveStage => 0;
    public bool IsStageActive() => false;
    public void StartStage(int stageNumber, int levelNumber, string levelId, bool hasStages) { }
    public bool CompleteStage(int levelSize, int score, int stageNumber, string levelId) => true;
    public void FailStage(int score, int stageNumber, string levelId, bool hasStages) { }
    public void FailedLevel(int levelNumber) { }
    public void ContinueLevel(int levelNumber, string continueContext) { }
    public void ContinueStage(int levelNumber, int stageNumber, string continueContext) { }
    public void QuitStage(int score, int stageNumber, string levelId) { }
    /// <summary>
    /// The one override with an effect; the others are ignored.
    /// </summary>
    public void OverrideLevel(int level) => CurrentLevel = level;
    public void OverrideStage(int stage) { }
    public void OverrideLastActiveLevel(int level) { }
}

/// <summary>
/// A headless run with the built-in level assets and the remote-objects server; the remote texts come from the
/// settings cache in a temp data folder, as an earlier online run leaves them.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    public readonly List<string> Lines = new();
    public readonly FixedProgress Progress = new();
    /// <summary>
    /// A new folder for each world, so no run reads the cache of another.
    /// </summary>
    readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "merivane-level-tests", Guid.NewGuid().ToString("N"));

    public LevelWorld(Dictionary<string, string>? remote = null)
    {
        StaticReset.ResetAll();
        Directory.CreateDirectory(m_dataDir);
        // Written before the host starts, so the remote texts are there when they are first read.
        // With null no file is written and the built-in assets stand alone.
        if (remote != null)
            File.WriteAllText(Path.Combine(m_dataDir, FirebaseSettingsCacheManager.CACHE_FILE_NAME), JsonSerializer.Serialize(remote));
        Host = new HeadlessHost(new HostOptions { DataDir = m_dataDir });
        Host.Start();
        // Attached after Start, so lines logged while the host starts are not recorded.
        Debugger.LineWritten += Lines.Add;
        Server = new GameObject("Bootstrap").AddComponent<FirebaseServerManager>();
        Vevuzari.InitialiseFirebaseServer(Server);
        Vevuzari.InitialiseGameCoreVevuzari(Progress, null);
    }

    public HeadlessHost Host { get; }
    public FirebaseServerManager Server { get; }

    public IEnumerable<string> LinesContaining(string text) => Lines.Where(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        StaticReset.ResetAll();
        // An IOException, such as from a file still in use, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(m_dataDir, true); } catch (IOException) { }
    }

    public static string AssetPath(string id) =>
        Path.Combine(AppContext.BaseDirectory, "assets", FirebaseServerManager.CONFIGS_RESOURCES_PATH, LevelData.LEVELS_SUB_DIRECTORY, id + ".json");

    /// <summary>
    /// Uses the built-in file alone, without any remote overwrite. An id with no file throws from
    /// ReadAllText.
    /// </summary>
    public static Merivane.Game.Level.Level LoadDefault(string id) =>
        (Merivane.Game.Level.Level)FirebaseScriptableObject.FromDefaultAsset(typeof(Merivane.Game.Level.Level), id, File.ReadAllText(AssetPath(id)))!;
}
