using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>One place on the board. Holds at most one box; a blocked tile is skipped by the refill until bought.</summary>
public sealed class Tile : Component
{
    public MeshRenderer? mesh;
    /// <summary>Layers of the box colliders the upward probe looks for.</summary>
    public int layerBoxes;
    /// <summary>Raised every time a box is put on the tile (not when it empties).</summary>
    public GameEvent OnUpdateBox = new();
    public bool isBlocked;
    public int price = 150;
    public UiText? priceBlockedText;
    /// <summary>The lock over the tile; shown exactly while the tile is blocked.</summary>
    public GameObject? parentBlocked;
    /// <summary>The price button on the interface layer, shown and hidden with the lock.</summary>
    public GameObject? priceButton;
    public TileLine? tileLine;
    public Box? boxOnTop;
    public int index;

    private static readonly List<RaycastHit> probeHits = new();

    protected override void Start()
    {
        CheckIfObjectInTop();
        CheckIfBlocked();
    }

    /// <summary>Attaches the box authored above the tile, if any.</summary>
    private void CheckIfObjectInTop()
    {
        engine.Physics.RaycastAll(new Ray(Position, gameObject.Up), probeHits, 1f, layerBoxes);
        if (probeHits.Count == 0)
            return;
        var box = probeHits[0].gameObject.GetComponentInParent<Box>();
        probeHits.Clear();
        if (box == null)
            return;
        boxOnTop = box;
        SetBox(box, false);
    }

    private void CheckIfBlocked()
    {
        if (priceBlockedText != null)
            priceBlockedText.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (priceButton?.GetComponent<PriceTag>() is PriceTag tag)
        {
            tag.price = price;
            tag.Refresh();
        }
        // The key belongs to the level being played: a win stores the next level number before the
        // scene ends, and a tile bought in those seconds is still this level's.
        keyLevel = SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_LEVEL_FAKE);
        // Only the key's presence counts, whatever value it holds.
        if (SavedProgress.Prefs(engine).HasKey(UnlockedKey()))
            isBlocked = false;
        ShowLock(isBlocked);
    }

    private int keyLevel;

    private string UnlockedKey() => SavedProgress.UnlockedTileKey(keyLevel, tileLine?.index ?? 0, index);

    private void ShowLock(bool shown)
    {
        parentBlocked?.SetActive(shown);
        priceButton?.SetActive(shown);
    }

    /// <summary>True when no live box stands on the tile. An empty blocked tile is free.</summary>
    public bool IsFree() => boxOnTop is not { IsAlive: true };

    public Box? GetBox() => boxOnTop;

    public int GetIndex() => index;

    public TileLine? GetTileLine() => tileLine;

    public void SetValues(int _index, TileLine line) => tileLine = line;

    /// <summary>Puts a box on the tile; with animation it slides to the tile and tips as it lands.</summary>
    public void SetBox(Box box, bool animationActivate)
    {
        boxOnTop = box;
        box.SetValues(this);
        box.gameObject.SetParent(gameObject, keepWorld: true);
        if (animationActivate && box.LocalPosition.LengthSquared() >= 1e-10f)
            box.SlideToTile();
        OnUpdateBox.Raise();
    }

    public void RemoveBox() => boxOnTop = null;

    /// <summary>Buys the tile: the price button's handler. Short of coins, the coin label and the strip say so and nothing is spent.</summary>
    public void Unlock()
    {
        // A second press in the same frame must not charge twice.
        if (!isBlocked)
            return;
        var prefs = SavedProgress.Prefs(engine);
        if (SavedProgress.GetCurrentCoins(prefs) < price)
        {
            PriceTag.AnswerShort(engine, price);
            return;
        }
        SavedProgress.SubstractCoins(prefs, price);
        isBlocked = false;
        ShowLock(false);
        prefs.SetInt(UnlockedKey(), 1);
        TileManager.instance?.RecalculateOrganization(true);
    }
}
