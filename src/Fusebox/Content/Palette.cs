using Fusebox.Platform;

namespace Fusebox;

/// <summary>The board's colours and the white symbol each colour carries, so no one needs hue alone to play.</summary>
public static class Palette
{
    public static readonly Color Red = Color.FromHex("#E84545");
    public static readonly Color Blue = Color.FromHex("#3A86FF");
    public static readonly Color Green = Color.FromHex("#2DC653");
    public static readonly Color Yellow = Color.FromHex("#FFC93C");
    public static readonly Color Purple = Color.FromHex("#9B5DE5");
    public static readonly Color Background = Color.FromHex("#282C46");
    public static readonly Color Floor = Color.FromHex("#464C6E");
    public static readonly Color TileColor = Color.FromHex("#5A628C");
    public static readonly Color Special = Color.FromHex("#F2F2F7");
    public static readonly Color Dynamite = Color.FromHex("#C0392B");
    public static readonly Color Fire = Color.FromHex("#FF7A1A");
    public static readonly Color Ice = Color.FromHex("#BFEFFF");
    public static readonly Color Stone = Color.FromHex("#8C8F99");
    public static readonly Color Lock = Color.FromHex("#1E2136");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    /// <summary>The goal cards and the bombs-left badge of the top band: colours the board never shows.</summary>
    public static readonly Color GoalCard = Color.FromHex("#3A3578");
    public static readonly Color BadgeColor = Color.FromHex("#E4573D");

    /// <summary>The five box colours, in kind order.</summary>
    public static readonly IReadOnlyList<Color> BoxColors = [Red, Blue, Green, Yellow, Purple];

    public static Color Of(TypeBarrel kind) => kind switch
    {
        TypeBarrel.red => Red,
        TypeBarrel.blue => Blue,
        TypeBarrel.green => Green,
        TypeBarrel.yellow => Yellow,
        TypeBarrel.purple => Purple,
        TypeBarrel.Dynamite => Dynamite,
        TypeBarrel.Fire => Fire,
        TypeBarrel.Ice => Ice,
        TypeBarrel.Stone => Stone,
        _ => Special,
    };

    public static Color Of(TypeColor color) => (int)color <= 4 ? Of((TypeBarrel)(int)color) : Special;

    public static Symbol SymbolOf(TypeBarrel kind) => kind switch
    {
        TypeBarrel.red => Symbol.Circle,
        TypeBarrel.blue => Symbol.Square,
        TypeBarrel.green => Symbol.Triangle,
        TypeBarrel.yellow => Symbol.Diamond,
        TypeBarrel.purple => Symbol.Star,
        _ => Symbol.None,
    };

    /// <summary>A lighter version of a colour for a box's trim.</summary>
    public static Color Lighter(Color c, float amount = 0.35f) => Color.Lerp(c, Color.White, amount);
}
