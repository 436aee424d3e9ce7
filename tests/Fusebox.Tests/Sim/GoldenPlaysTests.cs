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
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Lazy<IReadOnlyList<LevelData>> Levels = new(() => GameScenes.ReadLevels(ContentDir));

    /// <summary>
    /// One trial's result, the generator's count and digest of draws at its end, and a digest of where
    /// every object stands then, bit for bit (a placement off by a hair shows there first).
    /// </summary>
    private static string Play(int level, int seed, BotPolicy policy)
    {
        var r = LevelTrial.Play(GameScenes.Build(Levels.Value, seed), level, seed, policy);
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
        { 1, 1, BotPolicy.Greedy, "Won used 3 left 6 rounds 1 breaks 29 18.533 s short [] draws 583 a04c6e05e456ee38 placed 475cbffee23eb4db" },
        { 2, 7, BotPolicy.Greedy, "Won used 7 left 14 rounds 3 breaks 86 24.300 s short [] draws 1288 5e5f5a67e7ca01cd placed 88219719e904073f" },
        { 3, 2, BotPolicy.Greedy, "Won used 7 left 14 rounds 3 breaks 108 28.817 s short [] draws 1365 26e3847dbdfb39cd placed 8556cc6e9cb17356" },
        { 5, 3, BotPolicy.Greedy, "Won used 2 left 1 rounds 1 breaks 188 26.600 s short [] draws 1486 285d2d1bf19f7b1b placed c79b44d19cd57aed" },
        { 7, 1, BotPolicy.Greedy, "Won used 11 left 25 rounds 4 breaks 149 41.233 s short [] draws 2272 464088b006e0d915 placed cb8ffb6e0d19ac76" },
        { 8, 4, BotPolicy.Greedy, "Won used 1 left 1 rounds 1 breaks 17 10.650 s short [] draws 163 ca2331702b39ec42 placed e8b639fc1b6b3f60" },
        { 10, 5, BotPolicy.Greedy, "Won used 8 left 1 rounds 3 breaks 126 32.400 s short [] draws 892 971dc887d0e09257 placed 13175205057290bd" },
        { 12, 6, BotPolicy.Greedy, "Won used 13 left 11 rounds 5 breaks 174 46.950 s short [] draws 1568 0d351543135015de placed 476a13bdb583f628" },
        { 15, 2, BotPolicy.Greedy, "Lost used 6 left 0 rounds 2 breaks 92 27.067 s short [all 44] draws 749 746c9b63a4d95913 placed 2bd3d1db23d3b3e9" },
        { 18, 9, BotPolicy.Greedy, "Won used 8 left 1 rounds 3 breaks 86 31.117 s short [] draws 778 63a614e320a67f5c placed acd2925f33a67d0d" },
        { 21, 3, BotPolicy.Greedy, "Won used 1 left 14 rounds 1 breaks 148 23.067 s short [] draws 1703 461e95b8412b9013 placed d30d4cb7ba62d5d4" },
        { 24, 8, BotPolicy.Greedy, "Lost used 24 left 0 rounds 8 breaks 118 63.433 s short [yellow 15,purple 12] draws 895 8e79142b3f9e9c37 placed 9d705f5da8f3a92a" },
        { 27, 1, BotPolicy.Greedy, "Won used 8 left 1 rounds 3 breaks 119 32.433 s short [] draws 965 5fd18b72f2cbb0c2 placed 6db6d5cca0f07920" },
        { 30, 4, BotPolicy.Greedy, "Lost used 9 left 0 rounds 3 breaks 175 39.783 s short [all 85] draws 1286 6cffdbbc4b475d17 placed 8ec2cb435bb97407" },
        { 4, 11, BotPolicy.Random, "Lost used 21 left 0 rounds 7 breaks 71 53.633 s short [green 2] draws 583 84c5de89cbd15705 placed a8a0a0273d0c4018" },
        { 9, 12, BotPolicy.Random, "Lost used 9 left 0 rounds 3 breaks 66 31.117 s short [yellow 4] draws 552 1e96c5a3b834fd99 placed f53abd8df92a716a" },
        { 6, 13, BotPolicy.Lookahead, "Won used 23 left 4 rounds 8 breaks 143 58.650 s short [] draws 1149 304a8508c3e425f4 placed 3f3a00dec8043723" },
        { 20, 14, BotPolicy.Lookahead, "Won used 8 left 1 rounds 3 breaks 172 39.583 s short [] draws 1047 4977dc2e3f0620f3 placed e0b7f78f81911b63" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_trial_plays_as_it_did(int level, int seed, BotPolicy policy, string expected) =>
        Assert.Equal(expected, Play(level, seed, policy));
}
