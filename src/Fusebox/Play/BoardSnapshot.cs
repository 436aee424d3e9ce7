namespace Fusebox.Play;

/// <summary>
/// The board as it stood at the last look, box by box, for whoever waits for it to come to rest (the level
/// bot, the window's state log): one comparison, so both call the same board still.
/// </summary>
public static class BoardSnapshot
{
    /// <summary>
    /// Brings <paramref name="snapshot"/> up to the board now. True when no tile has another box than at the
    /// last look and every box sits at rest on its tile; <paramref name="full"/> when every tile holds a box
    /// or is blocked (without a board, trivially), and <paramref name="tiles"/> how many tiles the board has.
    /// </summary>
    public static bool Update(List<Box?> snapshot, out bool full, out int tiles)
    {
        bool same = true;
        full = true;
        int i = 0;
        if (TileManager.instance is TileManager grid)
        {
            foreach (var line in grid.tileLines)
            {
                foreach (var tile in line.listTiles)
                {
                    var box = tile.IsFree() ? null : tile.boxOnTop;
                    if (i == snapshot.Count)
                    {
                        snapshot.Add(box);
                        same = false;
                    }
                    else if (!ReferenceEquals(snapshot[i], box))
                    {
                        snapshot[i] = box;
                        same = false;
                    }
                    i++;
                    if (box == null)
                        full &= tile.isBlocked;
                    else if (box.gameObject.LocalPosition.LengthSquared() > 1e-6f)
                        same = false;
                }
            }
        }
        if (i != snapshot.Count)
        {
            snapshot.RemoveRange(i, snapshot.Count - i);
            same = false;
        }
        tiles = i;
        return same;
    }
}
