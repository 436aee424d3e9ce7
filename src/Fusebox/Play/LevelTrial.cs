using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;

namespace Fusebox.Play;

/// <summary>A goal that still had boxes left when a level was lost.</summary>
public readonly record struct ShortGoal(TypeBarrel kind, int left);

/// <summary>What one bot play of one level on one seed came to, as the simulator counts it.</summary>
public sealed record TrialResult(int sceneIndex, int seed, LevelEnd end, int bombsUsed, int bombsLeft, int roundsUsed, int breaks, float seconds, IReadOnlyList<ShortGoal> shortGoals)
{
    public bool won => end == LevelEnd.Won;
}

/// <summary>
/// One play of a level by the bot, headless, on a store preset (by default what a player holds on first
/// reaching the level), the level's own seed replaced by the trial's. The engine holds one world per
/// process, so trials run one after another.
/// </summary>
public static class LevelTrial
{
    /// <summary>Game time a trial may take before it counts as timed out.</summary>
    public const float MaxSeconds = 900f;

    /// <summary>A headless host on the level scene, its store set by <paramref name="store"/> for that level.</summary>
    public static HeadlessHost OpenLevel(SceneList scenes, int sceneIndex, int seed, StorePreset store = StorePreset.Reached, PlatformServices? services = null)
    {
        services ??= PlatformServices.ForTests();
        // Generated goals are drawn from the stored level, so the preset stores the one played.
        StorePresets.Apply(services.Preferences, store, sceneIndex);
        var host = new HeadlessHost(scenes, services);
        host.engine.Random.Seed(seed);
        return host.Load(sceneIndex);
    }

    public static TrialResult Play(string contentDir, int sceneIndex, int seed, BotPolicy policy, StorePreset store = StorePreset.Reached) =>
        Play(GameScenes.Build(contentDir, seed), sceneIndex, seed, policy, store);

    /// <summary>Plays <paramref name="sceneIndex"/> of <paramref name="scenes"/> (built with the run seed) on <paramref name="store"/> until a panel shows.</summary>
    public static TrialResult Play(SceneList scenes, int sceneIndex, int seed, BotPolicy policy, StorePreset store = StorePreset.Reached)
    {
        var host = OpenLevel(scenes, sceneIndex, seed, store);
        var bot = new LevelBot(seed) { policy = policy };
        int breaks = 0;
        void Counted() => breaks++;
        Box.BoxBurst += Counted;
        try
        {
            int? bombsLeft = null, rounds = null;
            double start = host.engine.Time.timeAsDouble;
            while (LevelBot.EndShown() == null && host.engine.Time.timeAsDouble - start < MaxSeconds)
            {
                bot.PlayStep(host);
                // Read as the level is decided, before the win converts the bombs left into coins.
                if (bombsLeft == null && GameManager.instance is { gameActive: false })
                {
                    bombsLeft = PanelInfo.instance?.GetBombLeft() ?? 0;
                    rounds = BombCreator.instance?.currentRoundsCreated ?? 0;
                }
            }
            var end = LevelBot.EndShown() ?? LevelEnd.TimedOut;
            var shortGoals = end == LevelEnd.Won ? [] : LevelBot.OpenGoals().Select(g => new ShortGoal(g.typeBarrel, g.quantity)).ToList();
            return new TrialResult(sceneIndex, seed, end, bot.bombsUsed, bombsLeft ?? 0,
                rounds ?? BombCreator.instance?.currentRoundsCreated ?? 0, breaks,
                (float)(host.engine.Time.timeAsDouble - start), shortGoals);
        }
        finally
        {
            Box.BoxBurst -= Counted;
        }
    }
}
