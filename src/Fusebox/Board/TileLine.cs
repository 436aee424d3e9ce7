using Fusebox.Platform;

namespace Fusebox;

/// <summary>One line of the board; its children are its tiles, tile 0 at the top where new boxes enter.</summary>
public sealed class TileLine : Component
{
    public int index;
    public List<Tile> listTiles = new();

    public Tile? GetTile(int _index)
    {
        foreach (var t in listTiles)
            if (t.index == _index)
                return t;
        return null;
    }

    public int GetIndex() => index;

    public List<Tile> GetTiles() => listTiles;

    public void SetValues(int _index) => SetValuesTiles();

    internal void SetValuesTiles()
    {
        listTiles = new List<Tile>(gameObject.ChildCount);
        for (int i = 0; i < gameObject.ChildCount; i++)
        {
            var tile = gameObject.GetChild(i).GetComponent<Tile>();
            if (tile == null)
                continue;
            tile.tileLine = this;
            listTiles.Add(tile);
        }
    }
}
