using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Bombs;

/// <summary>The finger and the eye for bomb tests: deal, drag a tray bomb onto a box, watch what breaks.</summary>
public static class BombPlay
{
    public static BombCreator Creator(this BoardFixture f) => BombCreator.instance ?? throw new InvalidOperationException("no bomb supply");

    /// <summary>The tray's bombs in the order they were dealt (slot 0 first for a fresh round).</summary>
    public static List<Bomb> TrayBombs(this BoardFixture f)
    {
        var list = new List<Bomb>();
        foreach (var child in f.Creator().bombsParent!.Children)
            if (child.GetComponent<Bomb>() is Bomb b && !b.placed)
                list.Add(b);
        return list;
    }

    /// <summary>Steps until a round lies on the tray and has slid into its slots.</summary>
    public static List<Bomb> WaitForRound(this BoardFixture f, int count = 3)
    {
        f.host.RunUntil(() => f.TrayBombs().Count == count, 60 * 30, $"a round of {count} bombs on the tray");
        f.host.StepSeconds(0.6f);
        return f.TrayBombs();
    }

    /// <summary>Where the finger goes so the hovering bomb's probe lands on that tile's box.</summary>
    public static Vector2 FingerOver(this BoardFixture f, int line, int tile) =>
        f.host.WorldToScreen(f.Tile(line, tile).Position + new Vector3(0, 2.5f, -0.5f));

    public static Vector2 FingerOn(this BoardFixture f, Bomb bomb) =>
        f.host.WorldToScreen(bomb.Position + new Vector3(0, BombTemplatesSize / 2, 0));

    private const float BombTemplatesSize = Content.BombTemplates.BombSize;

    /// <summary>Presses the bomb, drags it to a screen point and lets go there.</summary>
    public static void DragTo(this BoardFixture f, Bomb bomb, Vector2 to, int frames = 10) => f.host.Drag(f.FingerOn(bomb), to, frames);

    public static void DragOnto(this BoardFixture f, Bomb bomb, int line, int tile) => f.DragTo(bomb, f.FingerOver(line, tile));

    /// <summary>Seats a fresh bomb of a template on a box the way a power-up does: probe, check, attach.</summary>
    public static Bomb AttachLikePowerUp(this BoardFixture f, GameObject template, int line, int tile)
    {
        var obj = f.engine.Instantiate(template, f.Tile(line, tile).Position + new Vector3(0, 3.5f, 0), Quaternion.Identity);
        var bomb = obj.GetComponent<Bomb>()!;
        bomb.SendRaycast();
        Assert.True(bomb.CanBeAttached(), $"no free box under the bomb at {line},{tile}");
        bomb.AttachToBox();
        return bomb;
    }

    /// <summary>Every box on the board now, with the order in which they break from here on.</summary>
    public sealed class BreakLog
    {
        public readonly Dictionary<(int line, int tile), Box> boxes = new();
        public readonly List<(int line, int tile)> order = new();

        public BreakLog(BoardFixture f)
        {
            foreach (var t in f.grid.GetAllTilesWithBox())
            {
                var key = (t.tileLine!.index, t.index);
                var box = t.boxOnTop!;
                boxes[key] = box;
                box.eventDestroy += () => order.Add(key);
            }
        }

        public IEnumerable<(int line, int tile)> Broken => order;

        public float DelayOf(int line, int tile) => boxes[(line, tile)].currentDelay;
    }

    public static GameObject Template(this BoardFixture f, TypeBarrel kind) => f.Creator().bombs[(int)kind];

    /// <summary>A description of a dealt bomb: its colour, or its kind for line and nuke bombs.</summary>
    public static string Describe(Bomb b) => b switch
    {
        BombLine l => "line-" + l.typeBombLine,
        BombNuke => "nuke",
        _ => b.typeColor.ToString(),
    };
}

/// <summary>Checks on the tray that more than one test reads.</summary>
public static class BombPlayChecks
{
    /// <summary>True when every tray bomb lies in one of the three slots of a full round.</summary>
    public static bool InSlots(BoardFixture f) =>
        f.TrayBombs().All(b => f.Creator().positionsThree.Any(slot => Vector3.DistanceSquared(slot, b.LocalPosition) < 1e-6f));
}
