using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;

namespace Fusebox.Tests.Board;

/// <summary>
/// A level scene from a level file's text, run headless with recording services. Disposing loads an
/// empty scene, so this world's controllers are gone before the next test registers its own.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public HeadlessHost host { get; }
    public PlatformServices services { get; }
    public MemoryPreferences prefs => services.TestPreferences;
    public Engine engine => host.engine;

    public const string Open3x3 = """
        goals: red 5
        rounds: 3
        board:
          . . .
          . . .
          . . .
        """;

    /// <summary>A full board striped red and blue, with a green goal it never meets: the level runs on.</summary>
    public const string Striped = """
        goals: green 50
        rounds: 5
        board:
          r b r b r b
          r b r b r b
          r b r b r b
          r b r b r b
          r b r b r b
          r b r b r b
          r b r b r b
        """;

    public BoardFixture(string levelText, IReadOnlyDictionary<string, int>? stored = null, int extraScenes = 0, IRandomSource? random = null, Action<Engine>? beforeLoad = null, Func<IPreferences, IAnalytics>? analytics = null)
    {
        services = PlatformServices.ForTests(stored != null ? new MemoryPreferences(stored) : null);
        if (analytics != null)
            services = services.WithPreferences(services.Preferences, analytics(services.Preferences));
        // Test boards may ask for goals they never mean to meet, to keep a level running.
        var data = LevelFile.Parse(levelText, "test.level", checkPlayable: false);
        var scenes = new SceneList().Add("Boot", _ => { });
        for (int i = 0; i <= extraScenes; i++)
            scenes.Add($"Level {i + 1}", s => LevelScene.Build(s, data));
        scenes.Add("Empty", _ => { });
        host = new HeadlessHost(scenes, services);
        if (random != null)
            engine.Random.UseSource(random);
        beforeLoad?.Invoke(engine);
        host.Load(1);
    }

    /// <summary>
    /// The stored values with every power-up already unlocked: on a displayed level past the unlock
    /// levels no unlock show then stands over the board or hides the tray.
    /// </summary>
    public static Dictionary<string, int> PowerUpsUnlocked(Dictionary<string, int> stored)
    {
        foreach (var key in PanelPowerUps.UnlockedKeys)
            stored[key] = 1;
        return stored;
    }

    public TileManager grid => TileManager.instance ?? throw new InvalidOperationException("no grid");
    public PanelInfo panel => PanelInfo.instance ?? throw new InvalidOperationException("no goal panel");
    public GameManager manager => GameManager.instance ?? throw new InvalidOperationException("no game manager");
    public Level level => Level.instance ?? throw new InvalidOperationException("no level");

    public Tile Tile(int line, int tile) => grid.TryGetTile(line, tile) ?? throw new InvalidOperationException($"no tile {line},{tile}");

    public Box? BoxAt(int line, int tile) => Tile(line, tile).IsFree() ? null : Tile(line, tile).boxOnTop;

    /// <summary>Steps until no refill pass nor slide is running.</summary>
    public void Settle(float seconds = 3f) => host.StepSeconds(seconds);

    /// <summary>The board as text, one row per tile: a colour letter, '.' for empty, '$' for an empty blocked tile.</summary>
    public string Picture()
    {
        var rows = new List<string>();
        int lines = grid.tileLines.Length;
        for (int t = 0; t < TileManager.MAX_TILES; t++)
        {
            var cells = new List<string>();
            bool any = false;
            for (int l = 0; l < lines; l++)
            {
                var tile = grid.TryGetTile(l, t);
                if (tile == null) { cells.Add("-"); continue; }
                any = true;
                cells.Add(tile.IsFree() ? (tile.isBlocked ? "$" : ".") : Letter(tile.boxOnTop!));
            }
            if (any)
                rows.Add(string.Join(" ", cells));
        }
        return string.Join("\n", rows);
    }

    /// <summary>A box as the level file writes it: an iced box in capitals, a bare one as its colour.</summary>
    public static string Letter(Box box) => box switch
    {
        BoxIce { haveIce: true } ice => ColourLetter(ice.typeColor).ToUpperInvariant(),
        BoxIce bare => ColourLetter(bare.typeColor),
        _ => KindLetter(box.typeBarrel),
    };

    private static string ColourLetter(TypeColor colour) => KindLetter((TypeBarrel)(int)colour);

    private static string KindLetter(TypeBarrel kind) => kind switch
    {
        TypeBarrel.red => "r",
        TypeBarrel.blue => "b",
        TypeBarrel.green => "g",
        TypeBarrel.yellow => "y",
        TypeBarrel.purple => "p",
        TypeBarrel.lineHoriz => "H",
        TypeBarrel.lineVert => "V",
        TypeBarrel.Dynamite => "D",
        TypeBarrel.Fire => "F",
        TypeBarrel.Stone => "S",
        _ => "?",
    };

    public void Dispose()
    {
        engine.Scenes.LoadScene(engine.Scenes.sceneCount - 1);
        host.Step();
    }
}
