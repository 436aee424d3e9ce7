using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The level of a scene: its goals (authored, or drawn from the level scene index), its rounds of
/// bombs, the hard flag and the scripted boxes and bombs. Everything but the draws is authored.
/// </summary>
public sealed class Level : Component
{
    private static Level? registered;

    public static Level? instance => Controllers.Live(registered);

    public int seed;
    public int rounds;
    public bool hardLevel;
    public BarrelCheck[] barrelsToCheck = [];
    /// <summary>Box templates the board creates instead of chosen ones, in order; none once used up.</summary>
    public Box[] barrelsRigged = [];
    /// <summary>Bomb templates the supply deals before any colour bomb.</summary>
    public GameObject[] bombsRigged = [];

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
        // Seeded before the goals are drawn, so a seeded level draws the same goals every time.
        if (seed > 0)
            engine.Random.Seed(seed);
        SetLevel();
        UpdateBombs();
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    private void SetLevel()
    {
        int L = SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_LEVEL) + 75;
        // Drawn on every start, authored goals or not, so the later draws do not depend on it.
        int r = engine.Random.Range(0, 100);
        if (barrelsToCheck.Length > 0)
            return;
        if (r >= 25)
        {
            int n = engine.Random.Range(0, 2) == 0 ? 3 : 2;
            var kinds = new List<TypeBarrel> { TypeBarrel.red, TypeBarrel.blue, TypeBarrel.green, TypeBarrel.yellow, TypeBarrel.purple };
            GameManager.Shuffle(kinds, engine.Random);
            float baseQuantity = L / n;
            float spread = L * 0.1f;
            var goals = new BarrelCheck[n];
            for (int k = 0; k < n; k++)
                goals[k] = new BarrelCheck(kinds[k], (int)engine.Random.Range(baseQuantity - spread, baseQuantity + spread));
            barrelsToCheck = goals;
        }
        else
        {
            barrelsToCheck = [new BarrelCheck(TypeBarrel.all, 2 * L)];
        }
    }

    private void UpdateBombs()
    {
        if (rounds <= 0)
            rounds = (int)(GetTotalBarrels() / 10f);
    }

    public int GetTotalBarrels()
    {
        int total = 0;
        foreach (var goal in barrelsToCheck)
            total += goal.quantity;
        return total;
    }

    public int GetRounds() => rounds;

    /// <summary>
    /// Bombs in one round: one or two rigged bombs make every round that many (the rounds a revive adds
    /// too), any other level deals rounds of three.
    /// </summary>
    public int BombsPerRound => bombsRigged.Length is 1 or 2 ? bombsRigged.Length : 3;

    public BarrelCheck[] GetBarrelsCheck() => barrelsToCheck;
}
