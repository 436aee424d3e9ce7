using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fusebox.Content;
using Fusebox.Desktop.Audio;
using Fusebox.Desktop.Diagnostics;
using Fusebox.Desktop.Input;
using Fusebox.Desktop.Rendering;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Raylib_cs;

namespace Fusebox.Desktop;

/// <summary>
/// The native window around the engine: one loop of input → <see cref="Engine.Frame"/> → sound →
/// draw. It turns the mouse and keys into the engine's input and draws the scene graph; it holds no
/// rules of the game.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;
    /// <summary>A longer stall is played as this much time, so the board never jumps ahead.</summary>
    public const float MaxFrameTime = 1f / 20f;
    private static readonly Platform.Color FallbackBackground = Platform.Color.FromHex("#282C46");

    private Engine engine;
    private readonly SceneList scenes;
    private readonly HostOptions options;
    private readonly string contentDir;
    private WorldRenderer? world;
    private UiRenderer? ui;
    private SoundOut? sound;
    private bool windowOpen;
    /// <summary>This run's stage, kept past a crash (null where the data folder has none for it).</summary>
    private Breadcrumb? crumb;
    private bool hadFocus;
    /// <summary>The level bot's frames while autoplay is on; it moves the finger instead of the mouse.</summary>
    private IEnumerator<BotAction>? bot;
    /// <summary>The mouse's presses and releases; the bot's finger replaces it under autoplay.</summary>
    private MouseButtonFeed? mouseButton;
    private readonly List<KeyboardKey> keysThisFrame = new();
    private readonly WindowShortcuts shortcuts = new();
    /// <summary>Records the play from its first scene on, with --record or --dev.</summary>
    private ReplayRecorder? recorder;
    /// <summary>Feeds a recorded play instead of the mouse, with --replay or after the lose panel's replay button.</summary>
    private ReplayPlayer? player;
    private bool replayEndTold, departureTold;
    /// <summary>Saved level files, with --dev: the open level reloads in place.</summary>
    private LevelWatcher? levelWatcher;
    /// <summary>The notice shown for each level file that failed to load or is new, until it loads again or is saved again.</summary>
    private readonly Dictionary<string, Notice?> levelProblems = new(StringComparer.Ordinal);

    private WindowHost(Engine engine, SceneList scenes, HostOptions options, string contentDir, ReplayRecorder? recorder)
    {
        this.engine = engine;
        this.scenes = scenes;
        this.recorder = recorder;
        this.options = options;
        this.contentDir = contentDir;
    }

    /// <summary>Set by SIGTERM, SIGINT or SIGHUP: the loop ends as if the close button was pressed, so the store is closed and saved.</summary>
    private static volatile bool stopSignalled;

    /// <summary>The privacy page shipped in content/, the one file the browser port opens.</summary>
    public const string PrivacyPageFile = "privacy.html";

    public static int Run(CommandLineText commandLine)
    {
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        // The terminal that started the game was closed: the player has left, as with the close button.
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, StopOnSignal);
        NativeLoads.BeforeWorkers();
        var (contentDir, contentProblem) = HostOptionsReader.ContentDir(commandLine);
        if (contentDir == null)
        {
            Console.Error.WriteLine($"fusebox: {contentProblem}");
            return 2;
        }
        IReadOnlyList<LevelData> levels;
        try
        {
            levels = GameScenes.ReadLevels(contentDir);
        }
        catch (InvalidDataException bad)
        {
            // A bad level file stops the game before a window opens, with the file, the place and what was expected.
            Console.Error.WriteLine($"fusebox: {bad.Message}");
            return 3;
        }
        // The boot scene and one scene per level file.
        var (checkedOptions, problem) = HostOptionsReader.Read(commandLine, levels.Count + 1);
        if (checkedOptions is not HostOptions options)
        {
            Console.Error.WriteLine($"fusebox: {problem}");
            return 2;
        }
        // A seed replaces every level file's own, as the simulator's does: --seed S plays what its seed S plays.
        var scenes = GameScenes.Build(levels, options.Seed);
        var log = new StderrLog();
        // Closing the store is what saves (its writer finishes the queue), then the data folder's lock
        // goes: the using does both on every way out of here.
        // A commit that fails later (a full disk) is told on the writer thread: stderr each time, the
        // window's strip once, until the player closes it.
        Notices? notices = null;
        int writeErrorShown = 0;
        void WriteFailed(string message)
        {
            log.Write(message);
            if (notices != null && Interlocked.Exchange(ref writeErrorShown, 1) == 0)
                notices.Post(message, persistent: true);
        }
        FontSet.BeginPreparing();
        // Raylib's window crashes the process when there is no display, so that is asked before anything starts.
        IntPtr displayProbe = OperatingSystem.IsLinux() ? X11RawButtons.OpenDisplayProbe() : IntPtr.Zero;
        if (OperatingSystem.IsLinux() && displayProbe == IntPtr.Zero)
        {
            Console.Error.WriteLine("fusebox: no display to open a window on (DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"\"{d}\", which cannot be reached)" : "not set)"));
            return 1;
        }
        // Where this run is, kept past a crash; and what the last run was doing if it never closed.
        var (opening, unclosedRun) = Breadcrumb.Open(options.DataDir);
        using var crumb = opening;
        string? unclosedNotice = unclosedRun != null ? $"The last run ended without closing, while {unclosedRun}." : null;
        if (unclosedNotice != null)
            Console.Error.WriteLine($"fusebox: {unclosedNotice}");
        // The game's clips are made on a worker beside the window, once the options and the display are known good.
        SoundOut.BeginMaking(FeedbackTemplates.Clips);
        // The store opens and the first scene is built beside the window: each takes a while and neither needs the other.
        var starting = Task.Run(() =>
        {
            var opened = SqlitePreferences.Open(options.DataDir, WriteFailed);
            var play = StartPlay(options, contentDir, scenes, opened);
            notices = play.engine.Services!.Notices;
            return (opened, play);
        });
        crumb?.Stage("opening the window, the store opening beside it");
        int windowFailed = OpenWindow();
        X11RawButtons.CloseDisplayProbe(displayProbe);
        if (windowFailed == 0)
        {
            NativeLoads.AfterWindow();
            // Its backends' libraries load as it opens, so not before now; it has its own say on stderr.
            SoundOut.BeginOpeningDevice();
        }
        crumb?.Stage("waiting for the store and the first scene");
        var (opened, play) = starting.GetAwaiter().GetResult();
        using var store = opened;
        if (windowFailed != 0)
            return windowFailed;
        if (unclosedNotice != null)
            play.engine.Services!.Notices.Post(unclosedNotice, persistent: false);
        using var host = new WindowHost(play.engine, scenes, options, contentDir, play.recorder) { player = play.player, crumb = crumb };
        return host.Loop();
    }

    /// <summary>
    /// The play up to its first frame, which needs no window: the services on the store, the engine seeded,
    /// and its first scene started (played back from a replay, recorded, or just started).
    /// </summary>
    private static (Engine engine, ReplayRecorder? recorder, ReplayPlayer? player) StartPlay(HostOptions options, string contentDir, SceneList scenes, PreferencesOpenResult opened)
    {
        if (opened.Message != null)
            Console.Error.WriteLine($"fusebox: {opened.Message}");
        // A copy that does not own the data folder (a second copy, a read-only folder) writes nothing there.
        ICalendar calendar = options.Date is DateOnly day ? new SetCalendar(day) : new UtcCalendar();
        var services = PlatformServices.ForDesktop(options.DataDir, opened, Path.Combine(contentDir, PrivacyPageFile), calendar);
        // A level opened directly skips the boot scene, so it gets the first-run defaults here, and plays
        // as a player who has just reached it, that player's keys held in memory over the store (before a
        // recording starts: a replay finds the store as the play did).
        if (options.StartScene > 0 && options.Replay == null)
        {
            GameScenes.ApplyFirstRunDefaults(services.Preferences);
            services = services.WithPreferences(PresetStore.Over(services.Preferences, StorePreset.Reached, options.StartScene));
        }
        var (played, recorder) = PlayServices(services, options);
        PostStoreNotice(played, opened);
        var engine = new Engine(scenes) { Services = played, DeveloperTools = options.Dev };
        // The day's level is made in a worker process when the level list first asks for it; closing cancels it.
        // Kept in the data folder only by the copy that owns it: a second copy writes nothing there.
        DailySession.Attach(engine, new DailyWorker(Path.Combine(options.DataDir, DailyWorker.FolderName), keep: opened.OwnsDataFolder));
        if (options.Seed is int seed)
            engine.Random.Seed(seed);
        ReplayPlayer? player = null;
        if (options.Replay is Replay replay)
        {
            player = new ReplayPlayer(engine, replay);
            TellUntrusted(player, played.Notices);
        }
        else if (recorder != null)
            recorder.Start(engine, options.StartScene, options.Seed);
        else
            engine.Start(options.StartScene);
        return (engine, recorder, player);
    }

    /// <summary>
    /// The services the play runs on: a replay's own store, as its play found it, with nothing sent
    /// to analytics; a recorded play's store noted as it is read (--record, and always with --dev, so
    /// the lose panel can replay it).
    /// </summary>
    private static (PlatformServices services, ReplayRecorder? recorder) PlayServices(PlatformServices services, HostOptions options)
    {
        if (options.Replay is Replay replay)
            return (ReplayServices(services, replay), null);
        if (options.Record == null && !options.Dev)
            return (services, null);
        var recorder = new ReplayRecorder(services.AppInfo.Version);
        return (services.WithPreferences(recorder.Store(services.Preferences)), recorder);
    }

    private static PlatformServices ReplayServices(PlatformServices services, Replay replay) =>
        services.WithPreferences(replay.StartingStore(), new DiscardingAnalytics());

    /// <summary>
    /// Before the replay's first frame: a replay of another build or other level files is told in the strip
    /// until it is closed (it plays all the same, to be watched where it goes), an unstamped one for a moment.
    /// </summary>
    private static void TellUntrusted(ReplayPlayer player, Notices notices)
    {
        string? problem = player.Stale != null ? $"This replay may not play as recorded: {player.Stale}"
            : player.Unstamped ? $"This replay may not play as recorded: {ReplayPlayer.UnstampedMessage}"
            : null;
        if (problem == null)
            return;
        Console.Error.WriteLine($"fusebox: {problem}");
        notices.Post(problem, persistent: player.Stale != null);
    }

    /// <summary>The first mark a playback misses is told at once, on stderr in full and in the strip until it is closed.</summary>
    private void TellDeparture()
    {
        if (departureTold || player?.Departure is not string departure)
            return;
        departureTold = true;
        Console.Error.WriteLine($"fusebox: {departure}");
        engine.Services?.Notices.Post(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"The replay departed from its recording by {player.departedSeconds:0.0} s: from there on it is not the recorded play"), persistent: true);
    }

    /// <summary>
    /// The lose panel's replay button (--dev): the play so far is saved in the data folder's replays/
    /// and played back in a fresh world on the store it started from; the recording ends there.
    /// </summary>
    private void HandleReplayRequest()
    {
        if (!engine.Application.TakeReplayRequest() || recorder == null)
            return;
        var replay = recorder.Replay();
        string? saved = SaveReplay(replay, Path.Combine(options.DataDir, "replays"));
        recorder = null;
        var services = ReplayServices(engine.Services!, replay);
        engine = new Engine(scenes) { Services = services, DeveloperTools = options.Dev };
        engine.Screen.captureFolder = CaptureFolder.Resolve(options.DataDir);
        player = new ReplayPlayer(engine, replay);
        replayEndTold = departureTold = false;
        services.Notices.Post(saved != null ? $"Replaying the play saved as {saved}" : "Replaying the play (it could not be saved)", persistent: false);
    }

    /// <summary>Saves the replay under a name not taken yet in <paramref name="folder"/>; null, with a line on stderr, when it cannot.</summary>
    private static string? SaveReplay(Replay replay, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; ; n++)
            {
                string path = Path.Combine(folder, $"scene-{replay.scene}-{n}{Replay.Extension}");
                if (File.Exists(path))
                    continue;
                replay.Save(path);
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fusebox: could not save the replay in {folder} ({e.Message})");
            return null;
        }
    }

    /// <summary>Writes the recorded play to the --record file on the way out; false when it could not.</summary>
    private bool SaveRecording()
    {
        if (options.Record == null || recorder == null)
            return true;
        try
        {
            recorder.Replay(closed: true).Save(options.Record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fusebox: could not save the replay '{options.Record}' ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// This frame's input and time step: the replay's while it lasts (the mouse and keys are ignored),
    /// then the mouse's, or the bot's on its fixed step.
    /// </summary>
    private float FeedFrame(in Letterbox box)
    {
        TellDeparture();
        if (player is { finished: false })
            return player.Feed();
        if (player != null && !replayEndTold)
            TellReplayEnded(player);
        FeedInput(box);
        // The bot plays on a fixed step, so a seeded autoplay is the same game on any machine (and so does a test's play with --fixed-step).
        return bot != null || options.FixedStep ? 1f / engine.Time.targetFrameRate : MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
    }

    private void TellReplayEnded(ReplayPlayer ended)
    {
        replayEndTold = true;
        string? mismatch = ended.Mismatch();
        Console.Error.WriteLine(mismatch == null
            ? $"fusebox: the replay ended as recorded, after {ended.framesPlayed} frames"
            : $"fusebox: the replay did not play the same: {mismatch}");
        // A departure already in the strip is not told twice.
        if (mismatch == null || !departureTold)
            engine.Services?.Notices.Post(mismatch == null ? "The replay has ended; the mouse plays on" : "The replay did not play the same as recorded", persistent: mismatch != null);
    }

    /// <summary>With --dev, the content's level files are watched for saves.</summary>
    private void StartWatchingLevels()
    {
        if (!options.Dev)
            return;
        string folder = Path.Combine(contentDir, GameScenes.LevelsFolder);
        try
        {
            levelWatcher = new LevelWatcher(folder, LevelFile.Extension);
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine($"fusebox: level files in {folder} will not reload ({e.Message})");
        }
    }

    private void ReloadSavedLevels()
    {
        if (levelWatcher == null)
            return;
        foreach (string path in levelWatcher.TakeSaved())
            ReloadLevel(path);
    }

    /// <summary>
    /// A saved level file takes its scene's place in the build list and, when it is the open level,
    /// reloads it at once. A bad file is reported with its first problem's line and column, under the goal
    /// cards, and the last good version plays on; a new file is told that it needs a restart, since the
    /// build list (and every later level's place in it) is made when the game starts. A play with a level
    /// swapped under it no longer replays, so its recording ends.
    /// </summary>
    private void ReloadLevel(string path)
    {
        if (!File.Exists(path))
            return;
        string name = Path.GetFileName(path);
        int index = scenes.IndexOf(Path.GetFileNameWithoutExtension(name));
        LevelData data;
        try
        {
            data = LevelFile.Read(path);
        }
        catch (InvalidDataException bad)
        {
            TellLevelProblem(path, index < 1
                ? $"{bad.Message} ({name} is a new level file: restart the game to play it once it reads)"
                : $"{bad.Message} (the last good {name} plays on)");
            return;
        }
        if (index < 1)
        {
            TellLevelProblem(path, $"{name} is a new level file: restart the game to play it (the level files are read when it starts)");
            return;
        }
        if (levelProblems.Remove(path, out var old) && old != null)
            engine.Services?.Notices.Withdraw(old);
        var notices = engine.Services?.Notices;
        scenes.Replace(index, GameScenes.LevelBuilder(data, options.Seed));
        if (recorder != null && options.Record != null)
            Console.Error.WriteLine($"fusebox: {name} changed during the play, so the play is no longer recorded");
        recorder = null;
        bool open = engine.Scenes.activeSceneIndex == index;
        if (open)
            engine.Scenes.LoadScene(index);
        Console.Error.WriteLine($"fusebox: reloaded {name}");
        notices?.Post(open ? $"Reloaded {name}" : $"Reloaded {name}; it plays when opened");
    }

    /// <summary>
    /// A level file's problem, on stderr and in the strip until it is closed or the file loads: lowered clear of
    /// the goal cards, which the designer is checking the level against, and in place of the file's last one.
    /// </summary>
    private void TellLevelProblem(string path, string problem)
    {
        Console.Error.WriteLine($"fusebox: {problem}");
        var notices = engine.Services?.Notices;
        if (levelProblems.Remove(path, out var old) && old != null)
            notices?.Withdraw(old);
        levelProblems[path] = notices?.Post(problem, persistent: true, lowered: true);
    }

    /// <summary>
    /// Where the capture key saves (the pictures folder, else the data folder), and, once, that the
    /// game plays silent when there is no audio device.
    /// </summary>
    private void PrepareFeedback(Engine engine, SoundOut sound)
    {
        engine.Screen.captureFolder = CaptureFolder.Resolve(options.DataDir);
        if (!sound.Enabled)
            engine.Services?.Notices.Post(SoundOut.NoDeviceMessage, persistent: false);
    }

    /// <summary>What the store said on opening goes to the window's message strip too; it stays up when progress is not being saved.</summary>
    private static void PostStoreNotice(PlatformServices services, PreferencesOpenResult opened)
    {
        if (opened.Message != null)
            services.Notices.Post(opened.Message, persistent: opened.Notice == StoreNotice.NotSaving);
    }

    /// <summary>Opens the window, or says why it cannot and gives the exit code (0 when it opened).</summary>
    private static int OpenWindow()
    {
        // High-DPI: the framebuffer takes the monitor's pixel density and the canvas is laid out in its pixels.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Fusebox");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("fusebox: could not open a window (is there a display? DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"\"{d}\")" : "not set)"));
            return 1;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        WindowIcon.Set();
        // Esc belongs to the game (back, close a panel); leaving is the close button or Ctrl+Q.
        Raylib.SetExitKey(KeyboardKey.Null);
        return 0;
    }

    private int Loop()
    {
        windowOpen = true;
        // The store has opened by now (beside the window): the window goes back to where it was left.
        RestorePlacement();
        int targetFps = engine.Time.targetFrameRate;
        ApplyFrameRate();
        var frameLog = OpenFrameLog();
        using var stateLog = StateLog.Open(options.StateLog);
        DrawCalls.Attach();

        crumb?.Stage("making the renderers");
        world = new WorldRenderer();
        ui = new UiRenderer();
        MakeFramePicture();
        crumb?.Stage("opening the sound device");
        sound = new SoundOut(contentDir);
        PrepareFeedback(engine, sound);
        StartWatchingLevels();
        if (options.Autoplay)
            bot = new LevelBot(options.Seed ?? 1).Play(new EngineFinger(engine)).GetEnumerator();
        else
            mouseButton = new MouseButtonFeed();

        int exitCode = 0;
        bool screenshotSaved = false;
        for (int frame = 1; ; frame++)
        {
            ReadKeys();
            if (stopSignalled || Raylib.WindowShouldClose() || HandleWindowKeys() == WindowShortcut.Quit)
                break;
            WatchFocus();
            var box = Letterbox.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            crumb?.Stage("playing frame ").Number(frame).Then(" of scene ").Number(engine.Scenes.activeSceneIndex);
            engine.Frame(FeedFrame(box));
            crumb?.Stage("sounding frame ").Number(frame).Then(" of scene ").Number(engine.Scenes.activeSceneIndex);
            sound.Play(engine.Audio.Pending, engine.Audio.globalVolume);

            bool last = options.Frames is int n && frame >= n;
            crumb?.Stage("drawing frame ").Number(frame).Then(" of scene ").Number(engine.Scenes.activeSceneIndex);
            Raylib.BeginDrawing();
            Draw(box);
            while (engine.Screen.TryTakeCapture(out string path))
                SaveScreenshot(path);
            if (last && options.Screenshot != null)
            {
                screenshotSaved = true;
                if (!SaveScreenshot(options.Screenshot))
                    exitCode = 1;
            }
            CaptureKey.HoldDown();
            Raylib.EndDrawing();
            frameLog?.FrameShown();
            stateLog?.FrameShown(engine, frame, hadFocus);
            if (frame == 1)
                BeginWarmups();
            if (last)
                break;
            if (engine.Application.QuitRequested)
                break;
            HandleReplayRequest();
            ReloadSavedLevels();
            if (engine.Time.targetFrameRate != targetFps)
            {
                targetFps = engine.Time.targetFrameRate;
                ApplyFrameRate();
            }
        }
        crumb?.Stage("closing the window, the store saving");
        if (options.FramePicture == FramePictureMode.Check && picture != null)
            Console.Error.WriteLine($"fusebox: frame picture checked: {pictureChecks.frames} frames ({pictureChecks.inPart} drawn again in part), {pictureChecks.differing} differing, largest difference {pictureChecks.largest}/255");
        SaveFrameLog(frameLog);
        // Before the store closes: a win being celebrated is paid in full.
        engine.NotifyQuitting();
        if (!SaveRecording())
            exitCode = 1;
        SavePlacement();
        // Closed before the frame count ran out: the picture is of the window as it was left.
        if (options.Screenshot != null && !screenshotSaved)
        {
            var box = Letterbox.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.BeginDrawing();
            Draw(box);
            if (!SaveScreenshot(options.Screenshot))
                exitCode = 1;
            Raylib.EndDrawing();
        }
        return exitCode;
    }

    /// <summary>
    /// The game's code compiled on workers once the first frame is up, so the first deal, the first blast, the bot's
    /// first choice and the next level's build wait less for the JIT. Not before: on a machine whose cores are all
    /// busy, the warm-up's workers took the main thread's time and the first frame came 150-180 ms later, while the
    /// main thread compiles what the first frame needs itself either way.
    /// A build compiled ahead of time has no JIT, and so nothing to warm.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "it runs only where the JIT does; the trimmed build is compiled ahead of time and returns first")]
    private static void BeginWarmups()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return;
        _ = JitWarmup.Begin(typeof(WindowHost).Assembly, typeof(Engine).Assembly, typeof(GameScenes).Assembly);
        _ = TrigWarmup.Begin();
    }

    // ---- the window's size, place and fullscreen state, kept between launches ----

    /// <summary>The windowed size and place, followed while not fullscreen and stored on the way out.</summary>
    private WindowPlacement placement;

    private bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window back as it was left: its size and place, then fullscreen if it was.</summary>
    private void RestorePlacement()
    {
        NoteWindowedPlacement();
        if (engine.Services?.Preferences is not { } prefs || WindowPlacement.Read(prefs) is not WindowPlacement stored)
            return;
        int monitor = Raylib.GetCurrentMonitor();
        var (w, h, place) = stored.FitTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
        if (place is (int x, int y))
            Raylib.SetWindowPosition(x, y);
        placement = stored with { width = w, height = h, x = place?.x ?? placement.x, y = place?.y ?? placement.y };
        if (stored.fullscreen && !Fullscreen)
            Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Takes the windowed size and place, so fullscreen never overwrites the size to go back to. Asked only
    /// before going fullscreen and on the way out, not every frame: asking where the window is waits for a
    /// round trip to the X server (about 60 µs here, a few hundredths of an uncapped frame).
    /// </summary>
    private void NoteWindowedPlacement()
    {
        if (Fullscreen)
            return;
        var at = Raylib.GetWindowPosition();
        placement = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    private void SavePlacement()
    {
        if (!windowOpen || engine.Services?.Preferences is not { } prefs)
            return;
        NoteWindowedPlacement();
        (placement with { fullscreen = Fullscreen }).Write(prefs);
    }

    /// <summary>The game's own frame rate unless --fps chose one (0: as fast as the machine draws, for measuring).</summary>
    private void ApplyFrameRate() => Raylib.SetTargetFPS(options.Fps ?? engine.Time.targetFrameRate);

    private FrameLog? OpenFrameLog() =>
        options.FrameLog is string path ? new FrameLog(path, Math.Max(1, options.Frames ?? 100_000)) : null;

    private static void SaveFrameLog(FrameLog? log)
    {
        try
        {
            log?.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fusebox: could not write the frame log ({e.Message})");
        }
    }

    /// <summary>Tells the game when the player turns to another window (it pauses); an autoplay plays on.</summary>
    private void WatchFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (hadFocus && !focused && !options.Autoplay)
            engine.Input.ReportFocusLost();
        hadFocus = focused;
    }

    private static void StopOnSignal(PosixSignalContext context)
    {
        // The runtime's default would end the process at once, with the last writes still queued.
        context.Cancel = true;
        stopSignalled = true;
    }

    /// <summary>This frame's key presses from Raylib's queue, which keeps even a tap quicker than a frame.</summary>
    private void ReadKeys()
    {
        keysThisFrame.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            keysThisFrame.Add(k);
    }

    private WindowShortcut HandleWindowKeys()
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var shortcut = shortcuts.Read(keysThisFrame, ctrl, alt);
        if (shortcut == WindowShortcut.ToggleFullscreen)
        {
            NoteWindowedPlacement();
            Raylib.ToggleBorderlessWindowed();
        }
        return shortcut;
    }

    private void FeedInput(in Letterbox box)
    {
        if (bot != null)
            bot.MoveNext();
        else if (mouseButton != null)
            FeedMouse(mouseButton, box);
        foreach (var k in keysThisFrame)
            engine.Input.PressKey(KeyMap.FromRaylib(k));
    }

    private void FeedMouse(MouseButtonFeed buttons, in Letterbox box)
    {
        // Mouse positions are in screen units; the canvas is laid out in render pixels (they differ on high-DPI screens).
        int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
        int renderW = Math.Max(1, Raylib.GetRenderWidth()), renderH = Math.Max(1, Raylib.GetRenderHeight());
        // Raylib scales the mouse to screen units by the sizes it read once, as the window opened. A window sized
        // by someone else at that moment (a tiling window manager does it to every new window) would keep a scale
        // swapped between the two directions for good, so it is set again from the sizes of now. macOS scales the
        // mouse itself, and Raylib leaves the scale alone there.
        if (!OperatingSystem.IsMacOS())
            Raylib.SetMouseScale(screenW / (float)renderW, screenH / (float)renderH);
        Vector2 mouse = Raylib.GetMousePosition();
        float sx = renderW / (float)screenW, sy = renderH / (float)screenH;
        buttons.Feed(engine.Input, box.ToCanvas(new Vector2(mouse.X * sx, mouse.Y * sy)));
    }

    private void Draw(in Letterbox box)
    {
        var camera = engine.MainCamera;
        ui!.BeginFrame();
        var clear = ClearColour(camera, box);
        if (picture == null)
        {
            DrawWhole(camera, box, clear);
        }
        else
        {
            bool check = options.FramePicture == FramePictureMode.Check;
            if (check)
            {
                // The whole frame first, into a framebuffer of the picture's own formats, to compare the picture with.
                picture.BeginWhole(box.WindowWidth, box.WindowHeight);
                DrawWhole(camera, box, clear);
                picture.End();
            }
            // Described before it is drawn, so only what changed is drawn again (see FramePicture).
            world!.Describe(engine, camera, box, clear, picture.Changes);
            ui.Describe(engine, box, picture.Changes);
            picture.Begin(box.WindowWidth, box.WindowHeight);
            world.Culling = ui.Culling = picture.Changes;
            DrawWhole(camera, box, clear);
            world.Culling = ui.Culling = null;
            picture.End();
            if (check)
                CheckPicture();
            picture.Show();
        }
        world!.EndFrame();
        ui.EndFrame();
        // Hand Raylib back the whole window as it set it up.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void DrawWhole(Platform.Camera? camera, in Letterbox box, Raylib_cs.Color clear)
    {
        Raylib.ClearBackground(clear);
        if (camera != null)
            world!.Draw(engine, camera, box);
        ui!.Draw(engine, box);
    }

    /// <summary>With --frame-picture check: the picture, drawn again where it changed, is compared with the whole frame.</summary>
    private void CheckPicture()
    {
        var (pixels, largest, where) = picture!.CompareWithWhole();
        pictureChecks.frames++;
        if (picture.DrewPart)
            pictureChecks.inPart++;
        if (pixels > 0)
        {
            pictureChecks.differing++;
            pictureChecks.largest = Math.Max(pictureChecks.largest, largest);
            Console.Error.WriteLine($"fusebox: frame picture: frame {pictureChecks.frames} differs from the whole frame at {pixels} pixels within {Show(where)}, by up to {largest}/255 (drawn again: {Show(picture.Region)})");
        }
    }

    private static string Show(PixelRect r) => $"x {r.X0}-{r.X1}, y {r.Y0}-{r.Y1}";

    private (int frames, int inPart, int differing, int largest) pictureChecks;

    /// <summary>The frame kept as a picture and drawn again only where it changed; null draws every frame whole in the window.</summary>
    private FramePicture? picture;

    private void MakeFramePicture()
    {
        if (options.FramePicture == FramePictureMode.Off)
            return;
        if (FramePicture.Unavailable() is string why)
        {
            Console.Error.WriteLine($"fusebox: every frame is drawn whole: {why}");
            return;
        }
        picture = new FramePicture();
    }

    /// <summary>A floor that fills the view is cleared to rather than drawn; else the camera's background.</summary>
    private Raylib_cs.Color ClearColour(Platform.Camera? camera, in Letterbox box) =>
        (camera != null ? world!.ClearColour(engine, camera, box) : null) ?? (camera?.background ?? FallbackBackground).ToRaylib();

    private static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
            Console.Error.WriteLine($"fusebox: could not save the screenshot '{full}' (is it a .png path in a writable folder?)");
        return ok;
    }

    public void Dispose()
    {
        levelWatcher?.Dispose();
        bot?.Dispose();
        mouseButton?.Dispose();
        sound?.Dispose();
        picture?.Dispose();
        ui?.Dispose();
        world?.Dispose();
        if (windowOpen)
            Raylib.CloseWindow();
    }
}
