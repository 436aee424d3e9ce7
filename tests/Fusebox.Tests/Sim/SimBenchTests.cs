/*
 * Checks how a set of values is reduced to a median with its lowest and highest, as one record
 * compared by value.
 */
using Fusebox.Sim;

namespace Fusebox.Tests.Sim;

public class SimBenchTests
{
    /// <summary>
    /// Unsorted input is deliberate; four values sort to 1, 2, 3, 4, giving (2 + 3) / 2 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.0 }, 2.0, 2.0, 2.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 2.0, 1.0, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 2.5, 1.0, 4.0)]
    [InlineData(new[] { 0.85, 1.74, 1.09, 1.71, 1.38 }, 1.38, 0.85, 1.74)]
    public void A_figure_over_the_pairs_is_their_median_and_range(double[] values, double median, double low, double high) =>
        Assert.Equal(new SimBench.OverPairs(median, low, high), SimBench.OverPairs.Of(values));
}
