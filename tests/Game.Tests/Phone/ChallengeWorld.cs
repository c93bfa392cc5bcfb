using Merivane.Engine;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Meta;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Phone;

/// <summary>
/// A bare headless world (no SDK, so nothing is saved) with a challenges manager on a pool the test writes, draws
/// scripted by the test, and the console kept.
/// </summary>
sealed class ChallengeWorld : IDisposable
{
    public readonly World World;
    public readonly ConsoleCapture Console = new();
    public readonly ChallengesManager Manager;
    public readonly Queue<float> Draws = new();
    public readonly List<(int Amount, string Context, string Id)> Coins = new();
    readonly Action<int, string, string> m_onCoins;

    public ChallengeWorld()
    {
        StaticReset.ResetAll();
        World = new World();
        Console.Attach();
        // A draw of the queue, or the lower bound when the queue is empty.
        ChallengesManager.RangeDraw = (min, max) => Draws.Count > 0 ? Math.Clamp(Draws.Dequeue(), min, max) : min;
        Manager = new GameObject("Challenges").AddComponent<ChallengesManager>();
        m_onCoins = (amount, context, id) => Coins.Add((amount, context, id));
        Merivane.Game.Level.GameplayEvents.ChallengeCompleteCoinsEarned += m_onCoins;
    }

    public static ChallengeConfig Config(string id, ChallengeType type, int target = 1, float weight = 1f,
        ChallengeIngredient filter = ChallengeIngredient.ANY, ChallengeReward? reward = null) => new()
    {
        clientID = id,
        ChallengeType = type,
        IngredientFilter = filter,
        targetAmount = target,
        weight = weight,
        reward = reward ?? new ChallengeReward { RewardType = RewardType.COINS, amount = 10, fallbackAmount = 3 },
    };

    public static InGamePhoneSettings Settings(IEnumerable<ChallengeConfig> pool, IEnumerable<string>? forced = null, int slots = 3) => new()
    {
        challengesAppSettings = new InGamePhoneSettings.ChallengesAppSettings
        {
            maxChallengesPerDay = slots,
            challengePool = pool.ToList(),
            forcedFirstChallenges = (forced ?? Array.Empty<string>()).ToList(),
        },
    };

    /// <summary>Takes the pool and fills the (empty) slots, forced ones first.</summary>
    public void Fill(IEnumerable<ChallengeConfig> pool, IEnumerable<string>? forced = null, int slots = 3)
    {
        Manager.UseSettings(Settings(pool, forced, slots));
        Manager.EnsureSlotsFilled(true);
    }

    public string[] Ids() => Manager.ActiveChallenges.Select(c => c.configId).ToArray();

    public IEnumerable<string> Warnings => Console.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Merivane.Game.Level.GameplayEvents.ChallengeCompleteCoinsEarned -= m_onCoins;
        World.Dispose();
        Console.Dispose();
        StaticReset.ResetAll();
    }
}
