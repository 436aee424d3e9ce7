using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>How much the game moves for the look of it: one row of the <see cref="Motion"/> table.</summary>
public sealed record MotionPreset
{
    /// <summary>Cards grow in with an overshoot and shrink away; without, they stand in place at once.</summary>
    public required bool panelsPop { get; init; }
    /// <summary>How long a card's backdrop takes to fade in or out, in seconds.</summary>
    public required float backdropFade { get; init; }
    /// <summary>The share of every particle effect's particles that are shown.</summary>
    public required float particleShare { get; init; }
    /// <summary>The praise word grows in and rises; without, it shows in place.</summary>
    public required bool praiseMoves { get; init; }
    /// <summary>How long the praise word takes to fade out, in seconds.</summary>
    public required float praiseFade { get; init; }
}

/// <summary>
/// The player's reduce-motion setting and what it means. Everything here is cosmetic: the board, its
/// timings and the game's random draws are the same either way, so a seeded play ends the same.
/// </summary>
public static class Motion
{
    public static readonly MotionPreset Normal = new()
    {
        panelsPop = true, backdropFade = 0.25f, particleShare = 1f, praiseMoves = true, praiseFade = 0.125f,
    };

    public static readonly MotionPreset Reduced = new()
    {
        panelsPop = false, backdropFade = 0.1f, particleShare = 0.25f, praiseMoves = false, praiseFade = 0.06f,
    };

    public static bool IsReduced(Engine engine) => SavedProgress.IsOptionOn(SavedProgress.Prefs(engine), SavedProgress.PP_OPTION_REDUCE_MOTION);

    public static MotionPreset Of(Engine engine) => IsReduced(engine) ? Reduced : Normal;

    /// <summary>Hands the stored setting to what the engine itself draws (the particles); the rest reads <see cref="Of"/> as it moves.</summary>
    public static void Apply(Engine engine) => engine.ParticleShare = Of(engine).particleShare;

    /// <summary>
    /// A card coming in: grown from <paramref name="fromScale"/> to its full size with an overshoot over
    /// <paramref name="seconds"/>, or, with reduced motion, at its full size at once.
    /// </summary>
    public static void PopIn(Engine engine, GameObject card, float fromScale, float seconds) =>
        PopIn(engine, card, new Vector3(fromScale), Vector3.One, seconds);

    /// <summary>As <see cref="PopIn(Engine, GameObject, float, float)"/>, between any two sizes.</summary>
    public static void PopIn(Engine engine, GameObject obj, Vector3 from, Vector3 to, float seconds)
    {
        engine.Tweens.Cancel(obj);
        if (!Of(engine).panelsPop)
        {
            obj.LocalScale = to;
            return;
        }
        obj.LocalScale = from;
        engine.Tweens.Scale(obj, to, seconds).SetEase(Ease.OutBack);
    }

    /// <summary>A card going away: shrunk to nothing, or with reduced motion left in place for its backdrop's fade to end.</summary>
    public static void PopOut(Engine engine, GameObject card, float seconds)
    {
        engine.Tweens.Cancel(card);
        card.LocalScale = Vector3.One;
        if (Of(engine).panelsPop)
            engine.Tweens.Scale(card, Vector3.Zero, seconds).SetEase(Ease.InBack);
    }
}
