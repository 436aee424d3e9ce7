namespace Fusebox;

/// <summary>
/// Where each kind of bomb strikes, relative to the box it sits on, in the order the strikes land: the
/// one description the bombs blow up by and the blast forecast (the bot, the live preview) reads. A
/// strike's step times <see cref="GameManager.GAME_DELAY_BOMB_EXPLODE"/> is its extra delay.
/// </summary>
public static class BlastPattern
{
    public readonly record struct Strike(int dLine, int dTile, int step);

    /// <summary>A line bomb's first strike, the box under it, before any sweep.</summary>
    public static readonly Strike[] Centre = [new(0, 0, 0)];

    /// <summary>Along the line: six tiles each way, one step further each pair.</summary>
    public static readonly Strike[] Vertical = Sweep(0, 1, 6);

    /// <summary>Across the lines: five lines each way.</summary>
    public static readonly Strike[] Horizontal = Sweep(1, 0, 5);

    private static readonly Strike[][] VerticalOnly = [Vertical];
    private static readonly Strike[][] HorizontalOnly = [Horizontal];
    private static readonly Strike[][] Cross = [Vertical, Horizontal];

    /// <summary>A line bomb's sweeps in the order they go: along first, then across.</summary>
    public static Strike[][] Sweeps(TypeBombLine kind) => kind switch
    {
        TypeBombLine.Vertical => VerticalOnly,
        TypeBombLine.Horizontal => HorizontalOnly,
        _ => Cross,
    };

    /// <summary>The nuke's 5 × 5 square, all at once: lines −1, −2, 0, 1, 2; line +1 takes its tiles in that order too.</summary>
    public static readonly Strike[] Nuke = Square();

    /// <summary>
    /// A colour bomb on a box of its own colour strikes with the box's colour and chains through the
    /// group; on any other box it hits the box directly and the box's own rule decides.
    /// </summary>
    public static bool ColourBombChains(TypeColor bomb, TypeColor box) => bomb == box;

    private static Strike[] Sweep(int dLine, int dTile, int reach)
    {
        var list = new Strike[2 * reach];
        for (int i = 1; i <= reach; i++)
        {
            list[2 * i - 2] = new Strike(dLine * i, dTile * i, i);
            list[2 * i - 1] = new Strike(-dLine * i, -dTile * i, i);
        }
        return list;
    }

    private static Strike[] Square()
    {
        int[] lineOrder = [-1, -2, 0, 1, 2], straight = [-2, -1, 0, 1, 2];
        var list = new List<Strike>(25);
        foreach (int dl in lineOrder)
            foreach (int dt in dl == 1 ? lineOrder : straight)
                list.Add(new Strike(dl, dt, 0));
        return list.ToArray();
    }
}
