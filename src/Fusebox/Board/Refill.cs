using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The refill pass: line by line from the bottom tile up, each empty open tile takes the nearest box
/// above it, and when none is left a new box is created above the line and slides in. One move or
/// creation per wait, so the board falls and fills in a cascade. Passes may overlap; each keeps its
/// own working values.
/// </summary>
public sealed partial class TileManager
{
    private static readonly WaitSeconds waitMove = new(0.01f);
    private static readonly WaitSeconds waitCreate = new(0.025f);
    private const float SPAWN_STEP = 2.25f;

    public void RecalculateOrganization(bool checkIfEnd)
    {
        if (checkIfEnd)
            PanelInfo.instance?.CheckBarrelsLeft();
        havePlacedSpecial = false;
        StartRoutine(rutineRecalculateOrganization());
    }

    public void ForceRecalculateOrganizationBombsLeft()
    {
        havePlacedSpecial = false;
        StartRoutine(rutineRecalculateOrganization());
    }

    public void AddPointsRanking(int points, bool isPossibleCombo)
    {
        if (points > 9 || !isPossibleCombo)
            currentPointsRanking += points;
    }

    public int GetPointsRanking() => currentPointsRanking;

    // Blasts close together (two drops, or a blast that sets off a dynamite box) start passes inside
    // one running combo. Each pass scores only what the combo grew by since the pass before, so a combo
    // scores its size once; its special box it reads off the whole running combo, so two drops that make
    // one combo of ten earn the lines box one alone of ten would, and two overlapping passes may each
    // place one. A running combo places at most MaxSpecialsPerCombo of them: a fire box's trails break
    // chains whose breaks keep its combo running, and without a cap each fire box of that combo would
    // bring the next one (a board of long same-coloured lines made 21 in 30 s).
    public const int MaxSpecialsPerCombo = 2;

    private ComboShare comboScored;
    private ComboShare comboSpecials;

    /// <summary>How much of one running combo earlier passes have taken: its breaks scored, or its special boxes placed.</summary>
    private struct ComboShare
    {
        private int number;
        private int taken;

        public int Take(int quantity, int comboNumber)
        {
            if (comboNumber != number)
            {
                number = comboNumber;
                taken = 0;
            }
            int added = Math.Max(0, quantity - taken);
            taken = Math.Max(taken, quantity);
            return added;
        }

        /// <summary>What passes have taken of that combo so far: none of a combo not seen yet.</summary>
        public readonly int Taken(int comboNumber) => comboNumber == number ? taken : 0;
    }

    private IEnumerator rutineRecalculateOrganization()
    {
        passesRunning++;
        var panel = PanelInfo.instance;
        int comboQuantity = panel?.GetComboQuantity() ?? 0, comboNumber = panel?.GetComboNumber() ?? 0;
        int kinds = panel?.GetComboAllKindsQuantity() ?? 0;
        AddPointsRanking(kinds, false);
        // A combo scores once it reaches ten.
        if (comboQuantity > 9)
            AddPointsRanking(comboScored.Take(comboQuantity, comboNumber), false);

        // 0.03 s per box broken since the last pass; 0 s still lasts until the next frame, so every
        // tile has attached its authored box before the walk.
        yield return Wait.Seconds(2 * GameManager.GAME_DELAY_BOMB_EXPLODE * kinds);

        var random = engine.Random;
        int free = GetQuantityTilesFree();
        int indexToPlaceSpecialBarrel = Math.Clamp(random.Range(1, 5), 0, free);
        int currentIndexNewBarrel = 0;
        var combo = GameManager.instance?.comboValues;
        var rigged = level != null && level.IsAlive ? level.barrelsRigged : [];

        for (int i = 0; i < tileLines.Length; i++)
        {
            var line = tileLines[i];
            var tiles = line.listTiles;
            // Every line draws its starting kind, even one without tiles, so a seeded level's later
            // draws do not depend on the board's shape.
            int currentNewBoxes = 0;
            int lastIndexBox = random.Range(0, boxesNormal.Length);
            for (int e = tiles.Count - 1; e >= 0; e--)
            {
                var T = tiles[e];
                if (T.isBlocked || !T.IsFree())
                    continue;
                var above = NextBoxAvailable(i, e);
                if (above != null && above.boxOnTop!.typeBarrel == TypeBarrel.Stone)
                {
                    // A stone stays and renews its watch; the tiles below it stay empty.
                    above.boxOnTop!.SetValues(above);
                    continue;
                }
                if (above != null)
                {
                    var moved = above.boxOnTop!;
                    T.SetBox(moved, true);
                    above.RemoveBox();
                    lastIndexBox = (int)moved.typeBarrel;
                    yield return waitMove;
                    continue;
                }

                currentNewBoxes++;
                Vector3 spawn = tiles[0].Position + new Vector3(0, 0, SPAWN_STEP * currentNewBoxes);
                Box? template;
                if (combo is { Length: >= 3 } && comboQuantity >= combo[0] && !havePlacedSpecial && indexToPlaceSpecialBarrel == currentIndexNewBarrel
                    && comboSpecials.Taken(comboNumber) < MaxSpecialsPerCombo)
                {
                    template = GetSpecialBarrel(comboQuantity, combo);
                    havePlacedSpecial = true;
                    comboSpecials.Take(comboSpecials.Taken(comboNumber) + 1, comboNumber);
                }
                else
                {
                    lastIndexBox = GetIndexBoxProbabilities(lastIndexBox, i, e);
                    if (lastIndexBox > 4)
                        lastIndexBox = random.Range(0, boxesNormal.Length);
                    template = (uint)lastIndexBox < (uint)boxesNormal.Length ? boxesNormal[lastIndexBox] : null;
                }
                if (rigged.Length > 0)
                {
                    // Scripted levels create exactly their boxes, in order, and nothing after them.
                    if (currentBarrelsRiggedPlaced >= rigged.Length)
                        break;
                    template = rigged[currentBarrelsRiggedPlaced];
                    currentBarrelsRiggedPlaced++;
                }
                if (template != null)
                {
                    var clone = engine.Instantiate(template.gameObject, spawn, Quaternion.Identity);
                    var box = clone.GetComponent<Box>()
                        ?? throw new InvalidOperationException($"box template '{template.gameObject.name}' carries no box");
                    T.SetBox(box, true);
                }
                currentIndexNewBarrel++;
                yield return waitCreate;
            }
        }
        passesRunning--;
        BombCreator.instance?.TryCreateNewRound();
    }

    /// <summary>The kind of the next normal box: the goal with the most left, a neighbour, the last kind, or any.</summary>
    private int GetIndexBoxProbabilities(int lastIndexBox, int indexLine, int indexTile)
    {
        var random = engine.Random;
        var panel = PanelInfo.instance;
        int p = panel?.GetPercentageBombsUsed() ?? 0;
        var counters = panel?.GetBarrelsUI();
        if (counters != null)
            ListSort.Sort(counters, static (a, b) => b.QuantityRest().CompareTo(a.QuantityRest()));

        int r1 = random.Range(0, 100);
        int threshold = (int)(p * 30 / 100f) + 15;
        // A level without goals has no counter to lean towards.
        if (r1 <= threshold && counters is { Count: > 0 } && counters[0].GetTypeBarrel() != TypeBarrel.all)
            return (int)counters[0].GetTypeBarrel();

        int r2 = random.Range(0, 100);
        if (r2 <= 25)
        {
            var left = TryGetTile(indexLine - 1, indexTile);
            if (left != null && !left.IsFree())
                return (int)left.boxOnTop!.typeBarrel;
            var right = TryGetTile(indexLine + 1, indexTile);
            if (right != null && !right.IsFree())
                return (int)right.boxOnTop!.typeBarrel;
        }

        int r3 = random.Range(0, 100);
        if (r3 <= 32)
            return lastIndexBox;
        return random.Range(0, boxesNormal.Length);
    }

    private Box? GetSpecialBarrel(int combo, int[] comboValues)
    {
        if (combo >= comboValues[2])
            return boxSpecialFire;
        if (combo >= comboValues[1])
            return boxSpecialDynamite;
        int k = engine.Random.Range(0, 2);
        return k < boxesSpecialVertical.Length ? boxesSpecialVertical[k] : null;
    }
}
