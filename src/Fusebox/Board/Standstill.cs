namespace Fusebox;

/// <summary>
/// Whether the board can still change. Only a bomb seated on a box, a box that goes off by itself, a
/// refill pass or a bought tile changes it, and a bomb (tray or power-up) seats only on a box that is
/// not under ice. A board of iced boxes alone, or one a scripted refill has run dry on, can be left with
/// none of those: the supply then ends the level (a loss) instead of waiting for a move that cannot come.
/// </summary>
public sealed partial class TileManager
{
    /// <summary>Refill passes under way; a pass may still move or create boxes.</summary>
    public int passesRunning { get; private set; }

    /// <summary>
    /// True when no refill pass runs and no box on the board takes a bomb, holds one or goes off by
    /// itself, and no blocked tile is left that the player has the coins to buy. Strikes still on
    /// their way (a lines box's sweep, a fire box's trails) start a pass when they land, so a caller
    /// holds the answer a moment before acting on it.
    /// </summary>
    public bool AtStandstill()
    {
        if (passesRunning > 0)
            return false;
        bool anyBlocked = false;
        int cheapest = int.MaxValue;
        foreach (var line in tileLines)
        {
            foreach (var tile in line.listTiles)
            {
                if (tile.isBlocked)
                {
                    anyBlocked = true;
                    cheapest = Math.Min(cheapest, tile.price);
                }
                if (tile.IsFree())
                    continue;
                var box = tile.boxOnTop!;
                // A box a bomb may go on or burns on: every kind but ice, dynamite and fire among them.
                if (box.alive && box.gameObject.tag == "box")
                    return false;
            }
        }
        return !anyBlocked || SavedProgress.GetCurrentCoins(SavedProgress.Prefs(engine)) < cheapest;
    }
}
