/*
 * Takes the shipped level files, damages each copy at random and feeds the result to the reader,
 * then to a headless play. The test loop draws a file, Mutate damages it, and LevelFile.Parse
 * either throws InvalidDataException, whose message goes to CheckRefusal, or yields data that Play
 * runs to an Ending. One Random, seeded once, drives the choice of file and all mutations in
 * sequence, so mutant i depends on the draws for the mutants before it. To see a reported mutant
 * again, run with the same seed, the same level files and a count above i.
 */
using System.Globalization;
using System.Text;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;

namespace Fusebox.Tests.Levels;

/// <summary>
/// Mutants of the shipped level files: lines lost, doubled and swapped, characters changed, numbers made
/// extreme, cells replaced. Every mutant the reader accepts is played by the bot for up to 5,400 frames
/// without an exception, and none may soft-lock: still unended with bombs in the tray and no bomb seated
/// for the last 30 s. Every one it refuses gets one line naming the file and, where the fault is on a
/// line, a line that exists. Nothing else may come out of the reader. FUSEBOX_FUZZ_MUTANTS sets the number
/// (scripts/fuzz-levels.sh runs 10,000), FUSEBOX_FUZZ_SEED the mutations.
/// </summary>
public class LevelFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");
    private const string FileName = "mutant.level";
    /// <summary>
    /// Three times StuckFrames, so a bomb seated as late as frame 3600 still leaves enough frames
    /// to tell a soft-lock from a slow play.
    /// </summary>
    private const int FramesPerPlay = 5400;
    /// <summary>Frames without a seated bomb, the level unended and bombs in the tray, that make a soft-lock.</summary>
    private const int StuckFrames = 1800;

    /// <summary>How a mutant's play came out; a loss with bombs still in the tray is one the board's standstill decided.</summary>
    private enum Ending { Won, Lost, LostAtStandstill, StillPlaying, SoftLocked }

    [Fact]
    public void Mutated_level_files_are_refused_with_their_place_or_play_without_an_exception()
    {
        int count = EnvInt("FUSEBOX_FUZZ_MUTANTS", 300);
        int seed = EnvInt("FUSEBOX_FUZZ_SEED", 1);
        // The ordinal sort matters: Directory.GetFiles promises no order, and an index drawn from
        // the seed must pick the same file on each machine.
        var originals = Directory.GetFiles(Path.Combine(ContentDir, "levels"), "*" + LevelFile.Extension).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        var random = new Random(seed);
        int accepted = 0, refused = 0;
        var endings = new Dictionary<Ending, int>();
        var softLocked = new List<string>();
        for (int i = 0; i < count; i++)
        {
            string text = Mutate(originals[random.Next(originals.Length)], random);
            LevelData data;
            try
            {
                data = LevelFile.Parse(text, FileName);
            }
            catch (InvalidDataException e)
            {
                refused++;
                CheckRefusal(e.Message, text, i);
                continue;
            }
            catch (Exception e)
            {
                // InvalidDataException is the only refusal allowed, so any other type fails the
                // test at once. Assert.Fail itself throws; the rethrow after it tells the compiler
                // that data is assigned whenever the code below is reached.
                Assert.Fail($"mutant {i} (seed {seed}) broke the reader with {e.GetType().Name}: {e.Message}\n--- the file ---\n{text}");
                throw;
            }
            accepted++;
            var ending = Play(data, text, i, seed);
            endings[ending] = endings.GetValueOrDefault(ending) + 1;
            // Soft-locks are gathered instead of failing here, so the tally of endings is written
            // for the whole run before the assertion.
            if (ending == Ending.SoftLocked)
                softLocked.Add($"mutant {i} (seed {seed}) soft-locked: no panel after {FramesPerPlay} frames, bombs in the tray, none seated for {StuckFrames} frames\n--- the file ---\n{text}");
        }
        output.WriteLine($"{count} mutants (seed {seed}): {refused} refused with their place, {accepted} accepted and played up to {FramesPerPlay} frames: "
            + string.Join(", ", Enum.GetValues<Ending>().Select(e => $"{e} {endings.GetValueOrDefault(e)}")));
        Assert.True(softLocked.Count == 0, $"{softLocked.Count} accepted mutants soft-locked; the first:\n{softLocked.FirstOrDefault()}");
        // Guards against an empty pass: if all mutants went one way, the other half of the checks
        // would never have run. A count of 0 fails here too.
        Assert.True(accepted > 0 && refused > 0, "the mutations should give both kinds");
    }

    private static void CheckRefusal(string message, string text, int i)
    {
        Assert.True(message.StartsWith(FileName + ":", StringComparison.Ordinal) || message.StartsWith(FileName + ", line ", StringComparison.Ordinal),
            $"mutant {i}: the refusal does not name the file: {message}");
        Assert.DoesNotContain('\n', message);
        Assert.True(message.Length < 600, $"mutant {i}: a refusal of {message.Length} characters");
        // Mutants can carry NUL, BEL, tabs and carriage returns, so a message that quotes the
        // file's text raw is caught here.
        foreach (char c in message)
            Assert.False(char.IsControl(c), $"mutant {i}: the refusal carries a control character: {message}");
        if (message.StartsWith(FileName + ", line ", StringComparison.Ordinal))
        {
            // The place is the file's line and the column of a character on it (or just past its end).
            var place = System.Text.RegularExpressions.Regex.Match(message, @"^[^,]+, line (\d+), column (\d+): ");
            Assert.True(place.Success, $"mutant {i}: the refusal's place is not 'line L, column C': {message}");
            int line = int.Parse(place.Groups[1].Value, CultureInfo.InvariantCulture), column = int.Parse(place.Groups[2].Value, CultureInfo.InvariantCulture);
            // Splits as Mutate does, so a lone carriage return stays a character of its line and
            // does not start a new one. For a line "ab" the columns 1 to 3 pass, 3 being just past
            // the end.
            var lines = text.Replace("\r\n", "\n").Split('\n');
            Assert.InRange(line, 1, lines.Length);
            Assert.InRange(column, 1, lines[line - 1].Length + 1);
        }
    }

    private static Ending Play(LevelData data, string text, int i, int seed)
    {
        var scenes = new SceneList().Add("Boot", _ => { }).Add("Mutant", s => LevelScene.Build(s, data));
        var host = new HeadlessHost(scenes, PlatformServices.ForTests());
        try
        {
            // Seeded before the scene loads, so draws made while loading follow the seed as well.
            // Adding i gives each mutant its own sequence.
            host.engine.Random.Seed(seed + i);
            GameScenes.ApplyFirstRunDefaults(host.engine.Services!.Preferences);
            // Index 1 is the Mutant scene, since Boot was added first.
            host.Load(1);
            var bot = new LevelBot();
            using var frames = bot.Play(host).GetEnumerator();
            int lastSeated = 0, seated = 0;
            for (int frame = 0; frame < FramesPerPlay; frame++)
            {
                // The end is looked for before each step, so a level that shows its end straight
                // after loading is counted without a move by the bot.
                if (LevelBot.EndShown() is LevelEnd end)
                    return end == LevelEnd.Won ? Ending.Won : TrayHoldsBomb() ? Ending.LostAtStandstill : Ending.Lost;
                // The bot advances once and then the host steps, keeping the two in lockstep; if
                // the bot's sequence runs out, the host still steps on.
                frames.MoveNext();
                host.Step();
                if (bot.bombsUsed != seated)
                    (seated, lastSeated) = (bot.bombsUsed, frame);
            }
            // lastSeated starts at 0, so a play that never seats a bomb counts as stuck from the
            // beginning. A last bomb at frame 3600 gives 5400 - 3600 = 1800, a soft-lock; one at
            // 3601 gives 1799, still playing.
            return TrayHoldsBomb() && FramesPerPlay - lastSeated >= StuckFrames ? Ending.SoftLocked : Ending.StillPlaying;
        }
        catch (Exception e)
        {
            Assert.Fail($"mutant {i} (seed {seed}) was accepted and then threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}\n--- the file ---\n{text}");
            throw;
        }
    }

    /// <summary>
    /// Without a BombCreator or a tray the chain yields null, which compares as false. Children
    /// lacking a Bomb component fail the pattern and are not counted.
    /// </summary>
    private static bool TrayHoldsBomb() =>
        BombCreator.instance?.bombsParent?.Children.Any(c => c.GetComponent<Bomb>() is { placed: false }) == true;

    // ---- the mutations ----

    private static readonly string[] Extremes = ["0", "-1", "1", "9", "10", "99", "100", "999", "1000", "2147483647", "2147483648", "-2147483648", "99999999999", "1e5", "0x10", "٣"];
    private static readonly string[] ExtraLines =
    [
        "goals: Ice 3", "goals: Stone 1, red 5", "goals: generated", "goals: all 40, rainbow 2, Fire 1", "rounds: auto", "rounds: 1",
        "rigged boxes: S S R F D", "rigged bombs: nuke nuke", "prices: 9,9=1", "prices: 0,0=0", "tutorials: hand hand aim", "seed: -5",
        "hard: yes", "board:", "  S S S S S S", "  $ $ $ $ $ $", "  - - - - - -", "  F D H V R .", "# a comment", "",
    ];
    private const string Characters = "rbgypRBGYPSHVDF.$-xZ0123456789:,=# \t\r\0\u0007é\uFEFF😀";
    private static readonly string[] Cells = ["r", "b", "g", "y", "p", "R", "B", "G", "Y", "P", "S", "H", "V", "D", "F", ".", "$", "-", "x", "rr", ""];

    private static string Mutate(string original, Random random)
    {
        var lines = original.Replace("\r\n", "\n").Split('\n').ToList();
        // The upper bound is exclusive: one to three mutations.
        int mutations = random.Next(1, 4);
        for (int m = 0; m < mutations; m++)
        {
            int at = random.Next(lines.Count);
            switch (random.Next(9))
            {
                // The guard keeps at least one line, which the indexing by at needs. With a single
                // line left, a draw of 0 falls through to the default case and cuts the text
                // instead.
                case 0 when lines.Count > 1:
                    lines.RemoveAt(at);
                    break;
                case 1:
                    lines.Insert(at, lines[at]);
                    break;
                case 2:
                    int other = random.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    break;
                case 3:
                    lines[at] = ChangeCharacter(lines[at], random);
                    break;
                case 4:
                    lines[at] = ReplaceNumber(lines[at], random);
                    break;
                case 5:
                    lines.Insert(at, ExtraLines[random.Next(ExtraLines.Length)]);
                    break;
                case 6:
                    lines[at] = ReplaceCell(lines[at], random);
                    break;
                case 7:
                    // A board row more or less, or a shorter one.
                    lines.Add(random.Next(2) == 0 ? "  " + string.Join(' ', Enumerable.Range(0, random.Next(1, 8)).Select(_ => Cells[random.Next(Cells.Length)])) : "");
                    break;
                default:
                    // Cuts the file at any point, from empty to whole, and returns at once,
                    // dropping any mutations still to come.
                    string joined = string.Join('\n', lines);
                    return joined[..random.Next(joined.Length + 1)];
            }
        }
        return string.Join('\n', lines);
    }

    private static string ChangeCharacter(string line, Random random)
    {
        var sb = new StringBuilder(line);
        string c = char.IsSurrogate(Characters[random.Next(Characters.Length)]) ? "😀" : Characters[random.Next(Characters.Length)].ToString();
        // The position may be just past the end, so an empty line can take a character too. Inside
        // the line, half the draws replace a character and half insert one.
        int at = random.Next(sb.Length + 1);
        if (at < sb.Length && random.Next(2) == 0)
            sb.Remove(at, 1);
        sb.Insert(at, c);
        return sb.ToString();
    }

    private static string ReplaceNumber(string line, Random random)
    {
        var words = line.Split(' ');
        // Only whole words of digits count, with trailing commas ignored: "goals: Stone 1, red 5"
        // offers "1," and "5", while "9,9=1" is left alone. The comma is put back afterwards, so
        // "1," may become "999,".
        var numbers = Enumerable.Range(0, words.Length).Where(i => words[i].Length > 0 && words[i].TrimEnd(',').All(char.IsAsciiDigit)).ToList();
        if (numbers.Count == 0)
            return line;
        int w = numbers[random.Next(numbers.Count)];
        words[w] = Extremes[random.Next(Extremes.Length)] + (words[w].EndsWith(',') ? "," : "");
        return string.Join(' ', words);
    }

    private static string ReplaceCell(string line, Random random)
    {
        // Two leading spaces mark a board row here; other lines come back unchanged. An all-blank
        // row trims to one empty cell, so the draw below still has something to pick.
        if (!line.StartsWith("  ", StringComparison.Ordinal))
            return line;
        var cells = line.Trim().Split(' ');
        cells[random.Next(cells.Length)] = Cells[random.Next(Cells.Length)];
        return "  " + string.Join(' ', cells);
    }

    /// <summary>
    /// An unset or unreadable variable gives the fallback, but a readable zero or negative number
    /// is used as it is.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
