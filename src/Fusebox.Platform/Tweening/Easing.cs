/*
 * Turns linear progress into eased progress: Evaluate settles both ends, then picks a curve,
 * handing the bounce to its helper. Nothing is stored, so a result depends only on the arguments.
 * The back curves leave the 0 to 1 range between the ends.
 */
namespace Fusebox.Platform;

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    InQuart,
    OutBack,
    InBack,
    OutBounce,
}

/// <summary>Penner's easings as functions of t in [0, 1]; each returns exactly 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Settled before any curve runs, so rounding cannot blur the end values and a t outside
        // the range is clamped.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                // With t = 0.5, u is -0.5 and the result about 1.088, past the target.
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InBack:
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // n equals d squared, so this arc reaches 1 exactly where the next begins.
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
