namespace Fusebox;

/// <summary>The colour or kind a box has and a blast carries. Only <see cref="rainbow"/> is special to a box.</summary>
public enum TypeColor
{
    red = 0,
    blue = 1,
    green = 2,
    yellow = 3,
    purple = 4,
    rainbow = 5,
    bombLineBoth = 6,
    bombLineVert = 7,
    bombLineHoriz = 8,
    bombNuke = 9,
}

/// <summary>The goal kind of a box and of a goal. 0–4 are the colours and index the per-colour arrays.</summary>
public enum TypeBarrel
{
    red = 0,
    blue = 1,
    green = 2,
    yellow = 3,
    purple = 4,
    rainbow = 5,
    all = 6,
    lineHoriz = 7,
    lineVert = 8,
    Dynamite = 9,
    Fire = 10,
    Ice = 11,
    Stone = 12,
}

public enum TypeBombLine
{
    Vertical = 0,
    Horizontal = 1,
    Both = 2,
}

/// <summary>One goal: so many boxes of a kind.</summary>
public struct BarrelCheck
{
    public TypeBarrel typeBarrel;
    public int quantity;

    public BarrelCheck(TypeBarrel typeBarrel, int quantity)
    {
        this.typeBarrel = typeBarrel;
        this.quantity = quantity;
    }

    public override readonly string ToString() => $"{typeBarrel} {quantity}";
}
