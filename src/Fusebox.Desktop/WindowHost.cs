using System.Numerics;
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

    private readonly Engine engine;
    private readonly HostOptions options;
    private readonly string contentDir;
    private WorldRenderer? world;
    private UiRenderer? ui;
    private SoundOut? sound;
    private bool windowOpen;
    private bool hadFocus;
    /// <summary>The level bot's frames while autoplay is on; it moves the finger instead of the mouse.</summary>
    private IEnumerator<BotAction>? bot;
    /// <summary>The mouse's presses and releases; the bot's finger replaces it under autoplay.</summary>
    private MouseButtonFeed? mouseButton;
    private readonly List<KeyboardKey> keysThisFrame = new();
    private readonly WindowShortcuts shortcuts = new();

    private WindowHost(Engine engine, HostOptions options, string contentDir)
    {
        this.engine = engine;
        this.options = options;
        this.contentDir = contentDir;
    }

    /// <summary>Set by SIGTERM or SIGINT: the loop ends as if the close button was pressed, so the store is closed and saved.</summary>
    private static volatile bool stopSignalled;

    public static int Run(CommandLineText commandLine)
    {
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        string contentDir = Path.Combine(AppContext.BaseDirectory, "content");
        SceneList scenes;
        try
        {
            scenes = GameScenes.Build(contentDir);
        }
        catch (InvalidDataException bad)
        {
            // A bad level file stops the game before a window opens, with the file, the place and what was expected.
            Console.Error.WriteLine($"fusebox: {bad.Message}");
            return 3;
        }
        var (checkedOptions, problem) = HostOptionsReader.Read(commandLine, scenes.Count);
        if (checkedOptions is not HostOptions options)
        {
            Console.Error.WriteLine($"fusebox: {problem}");
            return 2;
        }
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
                notices.Post(message + " Progress is not being saved.", persistent: true);
        }
        FontSet.BeginPreparing();
        // The store opens beside the window: each takes a while and neither needs the other.
        var opening = Task.Run(() => SqlitePreferences.Open(options.DataDir, WriteFailed));
        int windowFailed = OpenWindow();
        using var opened = opening.GetAwaiter().GetResult();
        if (windowFailed != 0)
            return windowFailed;
        if (opened.Message != null)
            Console.Error.WriteLine($"fusebox: {opened.Message}");
        // A copy that does not own the data folder (a second copy, a read-only folder) writes nothing there.
        var services = PlatformServices.ForDesktop(options.DataDir, opened);
        notices = services.Notices;
        PostStoreNotice(services, opened);
        // A level opened directly skips the boot scene, so it gets the first-run defaults here.
        if (options.StartScene > 0)
            GameScenes.ApplyFirstRunDefaults(services.Preferences);
        var engine = new Engine(scenes) { Services = services, DeveloperTools = options.Dev };
        if (options.Seed is int seed)
            engine.Random.Seed(seed);
        using var host = new WindowHost(engine, options, contentDir);
        return host.Loop();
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Raylib's window crashes the process when there is no display, so ask first.
        if (OperatingSystem.IsLinux() && !X11RawButtons.CanOpenDisplay())
        {
            Console.Error.WriteLine("fusebox: no display to open a window on (DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"\"{d}\", which cannot be reached)" : "not set)"));
            return 1;
        }
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Fusebox");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("fusebox: could not open a window (is there a display? DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"\"{d}\")" : "not set)"));
            return 1;
        }
        Raylib.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        // Esc belongs to the game (back, close a panel); leaving is the close button or Ctrl+Q.
        Raylib.SetExitKey(KeyboardKey.Null);
        return 0;
    }

    private int Loop()
    {
        windowOpen = true;
        int targetFps = engine.Time.targetFrameRate;
        ApplyFrameRate();
        var frameLog = OpenFrameLog();
        DrawCalls.Attach();

        world = new WorldRenderer();
        ui = new UiRenderer();
        sound = new SoundOut(contentDir);
        engine.Start(options.StartScene);
        if (options.Autoplay)
            bot = new LevelBot().Play(new EngineFinger(engine)).GetEnumerator();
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
            FeedInput(box);
            // The bot plays on a fixed step, so a seeded autoplay is the same game on any machine.
            float dt = bot != null ? 1f / engine.Time.targetFrameRate : MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
            engine.Frame(dt);
            sound.Play(engine.Audio.Pending);

            bool last = options.Frames is int n && frame >= n;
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
            Raylib.EndDrawing();
            frameLog?.FrameShown();
            if (last)
                break;
            if (engine.Application.QuitRequested)
                break;
            if (engine.Time.targetFrameRate != targetFps)
            {
                targetFps = engine.Time.targetFrameRate;
                ApplyFrameRate();
            }
        }
        SaveFrameLog(frameLog);
        // Before the store closes: a win being celebrated is paid in full.
        engine.NotifyQuitting();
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
            Raylib.ToggleBorderlessWindowed();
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
        Vector2 mouse = Raylib.GetMousePosition();
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        buttons.Feed(engine.Input, box.ToCanvas(new Vector2(mouse.X * sx, mouse.Y * sy)));
    }

    private void Draw(in Letterbox box)
    {
        var camera = engine.MainCamera;
        Raylib.ClearBackground(ClearColour(camera, box));
        if (camera != null)
            world!.Draw(engine, camera, box);
        ui!.Draw(engine, box);
        // Hand Raylib back the whole window as it set it up.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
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
        bot?.Dispose();
        mouseButton?.Dispose();
        sound?.Dispose();
        ui?.Dispose();
        world?.Dispose();
        if (windowOpen)
            Raylib.CloseWindow();
    }
}
