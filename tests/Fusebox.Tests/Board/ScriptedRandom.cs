using Fusebox.Platform;

namespace Fusebox.Tests.Board;

/// <summary>Answers every draw through a rule, and keeps a log of the ranges asked for.</summary>
public sealed class ScriptedRandom(Func<int, int, int> ints, Func<float, float, float>? floats = null) : IRandomSource
{
    public readonly List<(int min, int max)> intDraws = new();
    public readonly List<(float min, float max)> floatDraws = new();

    /// <summary>Always the lowest value of the range.</summary>
    public static ScriptedRandom Lowest() => new((min, _) => min);

    /// <summary>Answers the listed values in turn for the integer draws, then the lowest.</summary>
    public static ScriptedRandom Queue(params int[] values)
    {
        var queue = new Queue<int>(values);
        return new((min, _) => queue.Count > 0 ? queue.Dequeue() : min);
    }

    public int NextInt(int minInclusive, int maxExclusive)
    {
        intDraws.Add((minInclusive, maxExclusive));
        return ints(minInclusive, maxExclusive);
    }

    public float NextFloat(float minInclusive, float maxInclusive)
    {
        floatDraws.Add((minInclusive, maxInclusive));
        return floats?.Invoke(minInclusive, maxInclusive) ?? minInclusive;
    }
}
