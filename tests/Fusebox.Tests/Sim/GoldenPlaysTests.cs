using System.Globalization;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Play;

namespace Fusebox.Tests.Sim;

/// <summary>
/// Trials as the simulator plays them, against what they came to when this table was written: work on
/// the engine's speed must leave every play the same, draw for draw. A change that means to play
/// differently (the bot, a level file, a rule) updates the table with the lines the failure prints.
/// </summary>
public class GoldenPlaysTests
{
    // A copy of the levels as they were when the table was written, so reworking the shipped levels
    // leaves it standing; the bot and the rules still play through it.
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "Sim", "golden-content");

    private static readonly Lazy<IReadOnlyList<LevelData>> Levels = new(() => GameScenes.ReadLevels(ContentDir));

    /// <summary>
    /// One trial's result, the generator's count and digest of draws at its end, and a digest of where
    /// every object stands then, bit for bit (a placement off by a hair shows there first).
    /// </summary>
    private static string Play(int level, int seed, BotPolicy policy)
    {
        var r = LevelTrial.Play(GameScenes.Build(Levels.Value, seed), level, seed, policy, StorePreset.Reached);
        var engine = GameManager.instance!.engine;
        string shortGoals = string.Join(",", r.shortGoals.Select(g => $"{g.kind} {g.left}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"{r.end} used {r.bombsUsed} left {r.bombsLeft} rounds {r.roundsUsed} breaks {r.breaks} {r.seconds:0.000} s short [{shortGoals}] draws {engine.Random.drawCount} {engine.Random.drawDigest:x16} placed {Placements(engine):x16}");
    }

    private static ulong Placements(Engine engine)
    {
        ulong digest = 14695981039346656037UL;
        void Add(float v) => digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        void Walk(GameObject obj)
        {
            var p = obj.Position;
            var q = obj.Rotation;
            foreach (float v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                Add(v);
            foreach (var child in obj.Children)
                Walk(child);
        }
        foreach (var root in engine.Roots)
            Walk(root);
        return digest;
    }

    public static TheoryData<int, int, BotPolicy, string> Table() => new()
    {
        { 1, 1, BotPolicy.Greedy, "Won used 3 left 6 rounds 1 breaks 29 18.533 s short [] draws 583 a04c6e05e456ee38 placed e067b19e81840c35" },
        { 2, 7, BotPolicy.Greedy, "Won used 7 left 14 rounds 3 breaks 114 24.300 s short [] draws 1378 527fef87185cd47b placed de5d7306c182d088" },
        { 3, 2, BotPolicy.Greedy, "Won used 7 left 14 rounds 3 breaks 125 28.817 s short [] draws 1450 c33e3bca160eacbd placed 61c2f2bb0aa1030c" },
        { 5, 3, BotPolicy.Greedy, "Won used 2 left 1 rounds 1 breaks 200 26.600 s short [] draws 1492 301b4a4f4a36d907 placed ac0cb68d0cbc571c" },
        { 7, 1, BotPolicy.Greedy, "Won used 17 left 19 rounds 6 breaks 117 47.550 s short [] draws 1898 9b2d9b5614f25bbc placed 958bc21fe87f046f" },
        { 8, 4, BotPolicy.Greedy, "Won used 1 left 1 rounds 1 breaks 38 13.650 s short [] draws 197 be717be51ff0005e placed 6e6d0539ea689f12" },
        { 10, 5, BotPolicy.Greedy, "Won used 8 left 1 rounds 3 breaks 175 32.533 s short [] draws 1138 477d1ca4d40a7d9c placed 8671d42550db25bc" },
        { 12, 6, BotPolicy.Greedy, "Won used 12 left 12 rounds 4 breaks 158 44.100 s short [] draws 1618 1671f98e1103f5b0 placed 3a7e4f57286ab955" },
        { 15, 2, BotPolicy.Greedy, "Won used 6 left 0 rounds 2 breaks 139 27.750 s short [] draws 1085 81608f350dc775dc placed ae900def8a712077" },
        { 18, 9, BotPolicy.Greedy, "Won used 8 left 1 rounds 3 breaks 95 42.733 s short [] draws 833 3a78a1e3d617c563 placed 491360a15686dce7" },
        { 21, 3, BotPolicy.Greedy, "Won used 5 left 10 rounds 2 breaks 198 29.667 s short [] draws 1626 865c68f8a9ccb50a placed 90ba6f1c062b9d5e" },
        { 24, 8, BotPolicy.Greedy, "Won used 8 left 16 rounds 3 breaks 236 39.800 s short [] draws 2119 5e6c51af328d56ae placed f030fe458e09e50c" },
        { 27, 1, BotPolicy.Greedy, "Won used 4 left 5 rounds 2 breaks 147 21.283 s short [] draws 1375 f141ffce8bfc1e77 placed e4eb8c246aebd3af" },
        { 30, 4, BotPolicy.Greedy, "Won used 8 left 1 rounds 3 breaks 293 44.683 s short [] draws 2234 b1b126a00b9205a8 placed 33338706e6cb529f" },
        { 4, 11, BotPolicy.Random, "Lost used 21 left 0 rounds 7 breaks 47 51.650 s short [red 4] draws 539 ab4bf98bc4400782 placed f2dee45a3dfe2838" },
        { 9, 12, BotPolicy.Random, "Won used 8 left 1 rounds 3 breaks 120 29.450 s short [] draws 844 31f2ca04607499ee placed 242e9707789833dd" },
        { 6, 13, BotPolicy.Lookahead, "Won used 12 left 15 rounds 4 breaks 91 35.617 s short [] draws 1441 f53c2d44dca9ff5d placed 36f644f1a477d724" },
        { 20, 14, BotPolicy.Lookahead, "Won used 8 left 1 rounds 3 breaks 232 38.033 s short [] draws 1406 1b6612b4e53731db placed acb63dd3b6fa78fb" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_trial_plays_as_it_did(int level, int seed, BotPolicy policy, string expected)
    {
        string played = Play(level, seed, policy);
        // The whole row as it plays now, to paste into the table when the change is meant.
        Assert.True(expected == played, $"played differently; now: {{ {level}, {seed}, BotPolicy.{policy}, \"{played}\" }},");
    }
}
