using System.Globalization;
using System.Numerics;
using System.Text;
using Fusebox.Platform.Storage;

namespace Fusebox.Platform;

/// <summary>What the engine received in one frame: its time step and the input as the frame saw it.</summary>
public sealed record FrameInput(float deltaTime, Vector2 pointer, bool held, IReadOnlyList<Key> keys, bool focusLost)
{
    public bool Equals(FrameInput? other) =>
        other is not null && deltaTime == other.deltaTime && pointer == other.pointer && held == other.held
        && focusLost == other.focusLost && keys.SequenceEqual(other.keys);

    public override int GetHashCode() => HashCode.Combine(deltaTime, pointer, held, focusLost, keys.Count);
}

/// <summary>The game generator's draws and their digest as the recorded play had them when <see cref="frame"/> read its input.</summary>
public readonly record struct ReplayMark(int frame, long draws, ulong digest);

/// <summary>
/// A play as the engine received it, from its first scene on: the build that made it (its version and
/// commit), a digest of the level files it played, the scene and seed it started from, what the store
/// held of every key the play read before writing it, and each frame's time step and input, with the
/// generator's state every <see cref="MarkSeconds"/> of play. Played back on the same build and content it
/// ends in the same state; a playback that goes another way is caught at the next mark.
/// A small text file: a header line, "key value" lines, then "frames" and one line a frame, then the marks.
/// </summary>
public sealed class Replay
{
    public const string Header = "fusebox replay 1";
    public const string Extension = ".replay";

    public required string version { get; init; }
    /// <summary>The commit of the build that recorded the play (<see cref="BuildStamp.Commit"/>); null in a file from before builds were stamped.</summary>
    public string? build { get; init; }
    /// <summary>The digest of the content the play ran on (<see cref="SceneList.contentDigest"/>); null when not known or in an older file.</summary>
    public string? content { get; init; }
    /// <summary>The generator's state every <see cref="MarkSeconds"/> of recorded play, in frame order.</summary>
    public IReadOnlyList<ReplayMark> marks { get; init; } = [];
    public required int scene { get; init; }
    /// <summary>The seed given to the game's generator before the first scene, if one was.</summary>
    public int? seed { get; init; }
    /// <summary>The store as the play first found each key it read; null: the key was not there.</summary>
    public required IReadOnlyDictionary<string, int?> store { get; init; }
    public required IReadOnlyList<FrameInput> frames { get; init; }
    /// <summary>The game generator's draws and their digest after the last frame, as recorded: a check that a playback went the same way.</summary>
    public (long draws, ulong digest)? end { get; init; }
    /// <summary>The play ended with the game closing: a playback tells the game it is quitting after the last frame, as the host did.</summary>
    public bool closed { get; init; }

    /// <summary>Seconds of play between two marks: a playback that departs says so within this much of it.</summary>
    public const float MarkSeconds = 2f;

    private static readonly CultureInfo Text = CultureInfo.InvariantCulture;

    /// <summary>A store holding what the play found at its start.</summary>
    public MemoryPreferences StartingStore() =>
        new(store.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value!.Value, StringComparer.Ordinal));

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("version ").Append(version).Append('\n');
        if (build != null)
            sb.Append("build ").Append(build).Append('\n');
        if (content != null)
            sb.Append("content ").Append(content).Append('\n');
        sb.Append("scene ").Append(scene.ToString(Text)).Append('\n');
        if (seed is int s)
            sb.Append("seed ").Append(s.ToString(Text)).Append('\n');
        foreach (var (key, value) in store.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append("store ").Append(key).Append(' ').Append(value?.ToString(Text) ?? "absent").Append('\n');
        sb.Append("frames ").Append(frames.Count.ToString(Text)).Append('\n');
        foreach (var f in frames)
        {
            // G9 round-trips a float exactly, so the frames replay bit for bit.
            sb.Append(f.deltaTime.ToString("G9", Text)).Append(' ')
              .Append(f.pointer.X.ToString("G9", Text)).Append(' ')
              .Append(f.pointer.Y.ToString("G9", Text)).Append(' ')
              .Append(f.held ? "down" : "up").Append(' ')
              .Append(f.keys.Count == 0 ? "-" : string.Join(',', f.keys))
              .Append(f.focusLost ? " focus-lost" : "").Append('\n');
        }
        foreach (var m in marks)
            sb.Append("mark ").Append(m.frame.ToString(Text)).Append(" draws ").Append(m.draws.ToString(Text))
              .Append(" digest ").Append(m.digest.ToString("x16", Text)).Append('\n');
        if (end is var (draws, digest))
            sb.Append("end draws ").Append(draws.ToString(Text)).Append(" digest ").Append(digest.ToString("x16", Text)).Append('\n');
        if (closed)
            sb.Append("closed\n");
        return sb.ToString();
    }

    public void Save(string path) => File.WriteAllText(path, ToText());

    /// <summary>Reads a replay file; a bad one throws <see cref="InvalidDataException"/> naming the file, the line and what was expected.</summary>
    public static Replay Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }
        return Parse(text, path);
    }

    public static Replay Parse(string text, string source)
    {
        var lines = text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');
        int n = 0;
        InvalidDataException Bad(string expected) => new($"{source}:{n}: {expected}");
        string Next()
        {
            if (n >= lines.Length)
                throw new InvalidDataException($"{source}: ends early, after line {n}");
            return lines[n++];
        }
        if (Next() != Header)
            throw Bad($"expected \"{Header}\" (is this a replay file?)");
        string? version = null, build = null, content = null;
        int? scene = null, seed = null;
        var store = new Dictionary<string, int?>(StringComparer.Ordinal);
        int frameCount = -1;
        while (frameCount < 0)
        {
            var parts = Next().Split(' ');
            switch (parts[0])
            {
                case "version" when parts.Length == 2:
                    version = parts[1];
                    break;
                case "build" when parts.Length == 2 && parts[1].Length > 0:
                    build = parts[1];
                    break;
                case "content" when parts.Length == 2 && parts[1].Length > 0:
                    content = parts[1];
                    break;
                case "scene" when parts.Length == 2 && Whole(parts[1], 0) is int s:
                    scene = s;
                    break;
                case "seed" when parts.Length == 2 && Whole(parts[1], int.MinValue) is int s:
                    seed = s;
                    break;
                case "store" when parts.Length == 3 && (parts[2] == "absent" || Whole(parts[2], int.MinValue) != null):
                    store[parts[1]] = parts[2] == "absent" ? null : Whole(parts[2], int.MinValue);
                    break;
                case "frames" when parts.Length == 2 && Whole(parts[1], 0) is int count:
                    frameCount = count;
                    break;
                default:
                    throw Bad("expected version, build, content, scene, seed, store KEY VALUE|absent or frames COUNT");
            }
        }
        if (version == null || scene == null)
            throw Bad("expected the version and the scene before the frames");
        var frames = new List<FrameInput>(frameCount);
        for (int i = 0; i < frameCount; i++)
            frames.Add(Frame(Next().Split(' '), Bad));
        var marks = new List<ReplayMark>();
        while (n < lines.Length && lines[n].StartsWith("mark ", StringComparison.Ordinal))
        {
            var parts = Next().Split(' ');
            if (parts.Length != 6 || parts[2] != "draws" || parts[4] != "digest"
                || Whole(parts[1], 0) is not int frame || frame >= frameCount || marks.Count > 0 && frame <= marks[^1].frame
                || !long.TryParse(parts[3], NumberStyles.None, Text, out long markDraws)
                || !ulong.TryParse(parts[5], NumberStyles.AllowHexSpecifier, Text, out ulong markDigest))
                throw Bad($"expected mark FRAME draws COUNT digest HEX, its frame after the last mark's and below {frameCount}");
            marks.Add(new ReplayMark(frame, markDraws, markDigest));
        }
        (long, ulong)? end = null;
        if (n < lines.Length && lines[n].StartsWith("end ", StringComparison.Ordinal))
        {
            var parts = Next().Split(' ');
            if (parts.Length != 5 || parts[1] != "draws" || parts[3] != "digest"
                || !long.TryParse(parts[2], NumberStyles.None, Text, out long draws)
                || !ulong.TryParse(parts[4], NumberStyles.AllowHexSpecifier, Text, out ulong digest))
                throw Bad("expected end draws COUNT digest HEX");
            end = (draws, digest);
        }
        bool closed = n < lines.Length && lines[n] == "closed";
        if (closed)
            n++;
        if (lines.Skip(n).Any(l => l.Length > 0))
        {
            n++;
            throw Bad($"expected the end of the file after {frameCount} frames");
        }
        return new Replay { version = version, build = build, content = content, scene = scene.Value, seed = seed, store = store, frames = frames, marks = marks, end = end, closed = closed };
    }

    private static FrameInput Frame(string[] parts, Func<string, InvalidDataException> bad)
    {
        const string Expected = "expected a frame: TIME-STEP X Y down|up KEYS|- [focus-lost]";
        if (parts.Length is < 5 or > 6 || parts.Length == 6 && parts[5] != "focus-lost"
            || !Number(parts[0], out float dt) || dt < 0 || !Number(parts[1], out float x) || !Number(parts[2], out float y)
            || parts[3] is not ("down" or "up"))
            throw bad(Expected);
        var keys = new List<Key>();
        if (parts[4] != "-")
            foreach (string name in parts[4].Split(','))
                keys.Add(Enum.TryParse<Key>(name, out var key) && Enum.IsDefined(key) && key != Key.None && !char.IsDigit(name[0])
                    ? key
                    : throw bad($"expected key names such as Escape or C (got \"{name}\")"));
        return new FrameInput(dt, new Vector2(x, y), parts[3] == "down", keys, parts.Length == 6);
    }

    private static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Text, out value) && float.IsFinite(value);

    private static int? Whole(string text, int min) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, Text, out int v) && v >= min ? v : null;
}

/// <summary>
/// Records a play into a <see cref="Replay"/>: attached to an engine before its first scene, it takes
/// each frame's time step and input as the frame read them; its <see cref="Store"/> wraps the store
/// the play uses and notes what the play found there.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly List<FrameInput> frames = new();
    private readonly Dictionary<string, int?> found = new(StringComparer.Ordinal);
    private readonly HashSet<string> written = new(StringComparer.Ordinal);
    private readonly List<ReplayMark> marks = new();
    private readonly string version;
    private string? content;
    private int scene;
    private int? seed;
    /// <summary>The recorded time steps so far, and when the next mark is due.</summary>
    private double elapsed, nextMark = Platform.Replay.MarkSeconds;

    private Engine? engine;

    public ReplayRecorder(string version) => this.version = version;

    /// <summary>The store the recorded play must use, so the replay knows what it read.</summary>
    public IPreferences Store(IPreferences inner) => new NotingStore(inner, this);

    /// <summary>Starts the engine on <paramref name="sceneIndex"/> with the generator seeded (if a seed is given) and records from there.</summary>
    public void Start(Engine engine, int sceneIndex, int? seed)
    {
        scene = sceneIndex;
        this.seed = seed;
        if (seed is int s)
            engine.Random.Seed(s);
        this.engine = engine;
        // The content as the play starts on it: a scene swapped later ends the recording (the window's hot reload).
        content = engine.Scenes.List.contentDigest;
        engine.recorder = this;
        engine.Start(sceneIndex);
    }

    public int frameCount => frames.Count;

    internal void Record(float deltaTime, InputState input)
    {
        if (elapsed >= nextMark && engine != null)
        {
            marks.Add(new ReplayMark(frames.Count, engine.Random.drawCount, engine.Random.drawDigest));
            while (nextMark <= elapsed)
                nextMark += Platform.Replay.MarkSeconds;
        }
        frames.Add(new FrameInput(deltaTime, input.pointerPosition, input.pointerHeld, input.KeysDown(), input.focusLost));
        elapsed += deltaTime;
    }

    /// <summary>The play so far; <paramref name="closed"/> when the game has just been told it is quitting.</summary>
    public Replay Replay(bool closed = false) => new()
    {
        closed = closed,
        version = version,
        build = BuildStamp.Commit,
        content = content,
        scene = scene,
        seed = seed,
        store = new Dictionary<string, int?>(found, StringComparer.Ordinal),
        frames = frames.ToList(),
        marks = marks.ToList(),
        end = engine is Engine e ? (e.Random.drawCount, e.Random.drawDigest) : null,
    };

    private void Read(string key, IPreferences inner)
    {
        if (!written.Contains(key) && !found.ContainsKey(key))
            found[key] = inner.HasKey(key) ? inner.GetInt(key) : null;
    }

    private sealed class NotingStore(IPreferences inner, ReplayRecorder recorder) : IPreferences
    {
        public int GetInt(string key)
        {
            recorder.Read(key, inner);
            return inner.GetInt(key);
        }

        public bool HasKey(string key)
        {
            recorder.Read(key, inner);
            return inner.HasKey(key);
        }

        public void SetInt(string key, int value)
        {
            recorder.written.Add(key);
            inner.SetInt(key, value);
        }
    }
}

/// <summary>Plays a <see cref="Replay"/> into an engine frame by frame, the way the recorded play's host fed it.</summary>
public sealed class ReplayPlayer
{
    private readonly Replay replay;
    private readonly Engine engine;
    private int next;
    private int nextMark;

    /// <summary>Starts the engine on the replay's scene and seed; its services' store must be the replay's <see cref="Replay.StartingStore"/>.</summary>
    public ReplayPlayer(Engine engine, Replay replay)
    {
        this.engine = engine;
        this.replay = replay;
        Stale = StaleFor(replay, BuildStamp.Commit, engine.Scenes.List.contentDigest);
        engine.player = this;
        if (replay.seed is int s)
            engine.Random.Seed(s);
        engine.Start(replay.scene);
    }

    /// <summary>
    /// Why this build and content cannot be trusted to play the replay as recorded: another commit, or other
    /// level files; null when both are the recording's, or when the file says nothing of them (<see cref="Unstamped"/>).
    /// </summary>
    public string? Stale { get; }

    /// <summary>A file from before replays were stamped: which build and level files it played is not known.</summary>
    public bool Unstamped => replay.build == null && replay.content == null;

    public const string UnstampedMessage = "the replay is unstamped (recorded before replays kept their build and level files), so it may not play the same";

    internal static string? StaleFor(Replay replay, string build, string? content)
    {
        var why = new List<string>();
        if (replay.build != null && replay.build != build)
            why.Add($"it was recorded by build {BuildStamp.Short(replay.build)}, this is build {BuildStamp.Short(build)}");
        if (replay.content != null && replay.content != content)
            why.Add(content == null
                ? $"it was recorded on level files with digest {replay.content}, and these level files' digest is not known"
                : $"it was recorded on other level files (digest {replay.content}, these are {content})");
        return why.Count == 0 ? null : string.Join("; ", why);
    }

    /// <summary>Where the playback first went another way than the recording, found at a mark; null while it follows it.</summary>
    public string? Departure { get; private set; }

    /// <summary>The frame whose mark found the departure, and the seconds of recorded play before it.</summary>
    public int? departedAt { get; private set; }

    public double? departedSeconds { get; private set; }

    /// <summary>
    /// Called by the engine as each frame reads its input, the point where the recorder took its marks: a mark
    /// of this frame whose draws differ from the generator's is where the playback departed.
    /// </summary>
    internal void Check()
    {
        int frame = next - 1;
        while (nextMark < replay.marks.Count && replay.marks[nextMark].frame < frame)
            nextMark++;
        if (Departure != null || nextMark >= replay.marks.Count || replay.marks[nextMark].frame != frame)
            return;
        var mark = replay.marks[nextMark++];
        var random = engine.Random;
        if ((random.drawCount, random.drawDigest) == (mark.draws, mark.digest))
            return;
        double at = 0;
        for (int i = 0; i < frame; i++)
            at += replay.frames[i].deltaTime;
        departedAt = frame;
        departedSeconds = at;
        Departure = string.Create(CultureInfo.InvariantCulture,
            $"the playback departed from its recording by {at:0.0} s (frame {frame}): the recording had drawn {mark.draws} numbers there (digest {mark.digest:x16}), this playback {random.drawCount} (digest {random.drawDigest:x16})");
    }

    public bool finished => next >= replay.frames.Count;

    public int framesPlayed => next;

    /// <summary>Hands the engine the next frame's input; returns its time step, for the host to run the frame with.</summary>
    public float Feed()
    {
        var f = replay.frames[next++];
        var input = engine.Input;
        input.SetPointer(f.pointer, f.held);
        foreach (var key in f.keys)
            input.PressKey(key);
        if (f.focusLost)
            input.ReportFocusLost();
        return f.deltaTime;
    }

    /// <summary>Feeds and runs the next frame.</summary>
    public void Step() => engine.Frame(Feed());

    /// <summary>Runs every frame left, and closes the game as the recorded play's host did.</summary>
    public void PlayToEnd()
    {
        while (!finished)
            Step();
        if (replay.closed)
            engine.NotifyQuitting();
    }

    /// <summary>Null when the played frames drew as the recording did, else what differs (a different build, or a fault of determinism).</summary>
    public string? Mismatch()
    {
        if (replay.end is not var (draws, digest))
            return null;
        var random = engine.Random;
        return (random.drawCount, random.drawDigest) == (draws, digest)
            ? null
            : $"the recorded play drew {draws} numbers (digest {digest:x16}); this one drew {random.drawCount} (digest {random.drawDigest:x16})";
    }
}
