/*
 * Pins down the random helpers by replacing the shared generator or passing one in. ScriptedRandom
 * hands out queued draws, which makes exact results predictable; seeded generators serve where
 * only a range, a permutation or a proportion matters. The shared generator is static state, so
 * Dispose installs a new one after each test and no script leaks into the next. The weighted tests
 * follow one rule: a draw is scaled by the total weight and compared with a running sum.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class RandomUtilsTests : IDisposable
{
    public void Dispose() => RandomUtils.SharedGenerator = new System.Random();

    // A generator whose draws a test chooses; range draws are checked against their bounds.
    private sealed class ScriptedRandom : System.Random
    {
        /// <summary>
        /// Consumed front to back by whichever method draws. Dequeue throws on an empty queue, so a
        /// helper that draws more often than scripted fails its test.
        /// </summary>
        private readonly Queue<double> _values;

        public ScriptedRandom(params double[] values)
        {
            _values = new Queue<double>(values);
        }

        public int Draws { get; private set; }

        public override int Next()
        {
            Draws++;
            return (int)_values.Dequeue();
        }

        public override int Next(int minValue, int maxValue)
        {
            Draws++;
            int value = (int)_values.Dequeue();
            // The upper bound is exclusive, hence maxValue - 1; Math.Max covers equal bounds,
            // where the only legal value is minValue.
            Assert.InRange(value, minValue, Math.Max(minValue, maxValue - 1));
            return value;
        }

        public override double NextDouble()
        {
            Draws++;
            return _values.Dequeue();
        }
    }

    /// <summary>
    /// The result is the remainder by the limit, whose sign does not matter: 12347 with -5 gives 2.
    /// A limit of 0 returns the draw unreduced, so there is no division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 12345, 0)]
    [InlineData(-1, 12345, 0)]
    [InlineData(-5, 12347, 2)]
    [InlineData(10, 12345, 5)]
    [InlineData(0, 12345, 12345)]
    public void RandomWithALimitReducesTheSharedDraw(int limit, int draw, int result)
    {
        RandomUtils.SharedGenerator = new ScriptedRandom(draw);
        Assert.Equal(result, RandomUtils.Random(limit));
    }

    [Fact]
    public void RangeIsInclusiveAndRefusesReversedBounds()
    {
        RandomUtils.SharedGenerator = new System.Random(7);
        Assert.Equal(3, RandomUtils.Range(3, 3));
        // The results fit an exclusive bound of max + 1. For (5, 4) it equals the minimum and 5
        // comes back; for (5, 3) it is 4, below the minimum, and throws. With int.MaxValue it
        // wraps to int.MinValue, which throws for a minimum of 0 but equals a minimum of
        // int.MinValue.
        Assert.Equal(5, RandomUtils.Range(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtils.Range(5, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtils.Range(0, int.MaxValue));
        Assert.Equal(int.MinValue, RandomUtils.Range(int.MinValue, int.MaxValue));
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(RandomUtils.Range(-2, 2), -2, 2);
        }
    }

    /// <summary>
    /// The result is true when the draw is below the percentage: at 50, a draw of 49 passes and 50
    /// does not. 0 and 100 are decided without consuming a draw, as the last column shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(100, 0, true, 0)]
    [InlineData(50, 0, true, 1)]
    [InlineData(50, 49, true, 1)]
    [InlineData(50, 50, false, 1)]
    [InlineData(1, 0, true, 1)]
    [InlineData(99, 99, false, 1)]
    public void PercentageResult(int percent, int draw, bool expected, int draws)
    {
        var scripted = new ScriptedRandom(draw);
        RandomUtils.SharedGenerator = scripted;
        Assert.Equal(expected, RandomUtils.PercentageResult(percent));
        Assert.Equal(draws, scripted.Draws);
    }

    [Fact]
    public void SharedGeneratorSurvivesManyThreads()
    {
        RandomUtils.SharedGenerator = new System.Random(1);
        var threads = Enumerable.Range(0, 4).Select(_ => new System.Threading.Thread(() =>
        {
            for (int i = 0; i < 20000; i++)
            {
                RandomUtils.Range(0, 9);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // An unguarded generator corrupted by races starts returning zero for every draw.
        int draws = Enumerable.Range(0, 100).Select(_ => RandomUtils.Random()).Distinct().Count();
        // An intact generator gives nearly 100 distinct values here, so 50 leaves a wide margin
        // against chance repeats.
        Assert.True(draws > 50);
    }

    [Fact]
    public void UniformPicksGiveTheDefaultWhenThereIsNothingToPick()
    {
        Assert.Equal(0, RandomUtils.Random(new List<int>(), new System.Random(1)));
        // The casts choose the overload: a null list gives the default value, while a null
        // sequence throws, as the last line of this test shows.
        Assert.Null(RandomUtils.Random((IList<string>?)null));
        Assert.Equal(0, RandomUtils.Random(Enumerable.Empty<int>(), new System.Random(1)));
        // The scripted draw is the position: 2 selects the third element, and 1 in the next line
        // the second.
        Assert.Equal(30, RandomUtils.Random(new List<int> { 10, 20, 30 }, new ScriptedRandom(2)));
        Assert.Equal(20, RandomUtils.Random(Enumerable.Range(1, 3).Select(x => x * 10), new ScriptedRandom(1)));
        Assert.Throws<ArgumentNullException>(() => RandomUtils.Random((IEnumerable<int>)null!, new System.Random(1)));
    }

    [Fact]
    public void PickOfNTakesDistinctPositionsLazily()
    {
        var source = new List<string> { "a", "b", "c" };
        // Asking for five from a shorter source is no error; the picks end when the elements run
        // out.
        IEnumerable<string> picks = RandomUtils.Random(source, 5, null);
        source.Add("d");

        // Nothing was read at the call: the element added afterwards takes part.
        Assert.Equal(new[] { "a", "b", "c", "d" }, picks.OrderBy(x => x));
        Assert.Empty(RandomUtils.Random(source, 0, new System.Random(1)));
        Assert.Equal(2, RandomUtils.Random(source, 2, new System.Random(1)).Count());

        // Each enumeration picks afresh, so 20 passes over the same object give differing orders;
        // a cached result would give just one.
        int firstOrders = Enumerable.Range(0, 20).Select(_ => string.Concat(picks)).Distinct().Count();
        Assert.True(firstOrders > 1);

        // The null source goes unnoticed here and throws only when the first element is requested.
        IEnumerable<int> fromMissing = RandomUtils.Random((IEnumerable<int>)null!, 2, null);
        Assert.Throws<ArgumentNullException>(() => fromMissing.First());
        using IEnumerator<string> enumerator = picks.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void DisorderIsAPermutation()
    {
        Assert.Empty(RandomUtils.Disorder(Array.Empty<string>(), new System.Random(1)));
        // Sorting undoes the shuffle, so this checks that nothing is lost or repeated, not which
        // order came out.
        Assert.Equal(new[] { "a", "b", "c" }, RandomUtils.Disorder(new[] { "a", "b", "c" }, new System.Random(3)).OrderBy(x => x));
    }

    /// <summary>
    /// The first element whose running sum reaches draw × total wins. For weights 1 and 3, a draw
    /// of 0.25 aims at 1.0 and the first element reaches it; 0.26 aims at 1.04 and falls to the
    /// second. Negative weights count in both sums: 1, -1, 1 totals 1, so 0.99 is reached by the
    /// first element. A total of zero picks nothing.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0 }, 0.5, -1)]
    [InlineData(new float[] { 1, 3 }, 0.0, 0)]
    [InlineData(new float[] { 1, 3 }, 0.25, 0)]
    [InlineData(new float[] { 1, 3 }, 0.26, 1)]
    [InlineData(new float[] { 1, 3 }, 0.99, 1)]
    [InlineData(new float[] { 1, -1, 1 }, 0.99, 0)]
    [InlineData(new float[] { -1, 2 }, 0.0, 1)]
    [InlineData(new float[] { -1, 2 }, 0.99, 1)]
    public void WeightedPick(float[] weights, double draw, int expectedIndex)
    {
        int[] indices = Enumerable.Range(0, weights.Length).ToArray();
        // Nullable indices keep "nothing picked" apart from index 0; null becomes -1.
        int picked = RandomUtils.WeightedRandom(indices.Select(i => (int?)i), i => weights[i!.Value], new ScriptedRandom(draw)) ?? -1;
        Assert.Equal(expectedIndex, picked);
    }

    [Fact]
    public void WeightedPickFollowsTheWeightsWithASeededGenerator()
    {
        var random = new System.Random(12345);
        string[] source = ["light", "heavy"];
        int heavy = Enumerable.Range(0, 4000).Count(_ => RandomUtils.WeightedRandom(source, s => s == "heavy" ? 3f : 1f, random) == "heavy");
        // Weights of 3 to 1 predict 3000 of 4000, and the fixed seed makes the count repeatable.
        Assert.InRange(heavy, 2800, 3200);
    }

    [Fact]
    public void WeightedPicksRemovePickedElementsAndEndAfterNPasses()
    {
        string[] ab = ["a", "b"];
        // Pass 1 aims at 0.6 of 2 and takes a; pass 2 aims at 0.3 of 1 and takes b. Nothing is
        // left for the third pass, so the result is shorter than asked.
        var both = RandomUtils.WeightedRandom(ab, 3, _ => 1f, new ScriptedRandom(0.3, 0.3, 0.3)).ToList();
        Assert.Equal(new[] { "a", "b" }, both);

        // Picking x removes both copies while the total drops by one weight only: 2 left for a single y of weight 1.
        string[] xxy = ["x", "x", "y"];
        // The second draw aims at 1.0, which y just reaches; 0.6 in the next line aims at 1.2,
        // beyond y, and yields nothing.
        Assert.Equal(new[] { "x", "y" }, RandomUtils.WeightedRandom(xxy, 2, _ => 1f, new ScriptedRandom(0.0, 0.5)).ToList());
        Assert.Equal(new[] { "x" }, RandomUtils.WeightedRandom(xxy, 2, _ => 1f, new ScriptedRandom(0.0, 0.6)).ToList());
    }

    [Fact]
    public void WeightedPicksThatPickNothingRemoveTheDefaultValue()
    {
        // Pass 1 picks a 7 and both copies leave while the total drops to 3; pass 2 aims at 2.7 of the remaining 2
        // and picks nothing, which removes the zeros; pass 3 aims at the front and finds 3, not 0.
        int[] source = [7, 7, 0, 3];
        var result = RandomUtils.WeightedRandom(source, 3, _ => 1f, new ScriptedRandom(0.0, 0.9, 0.0)).ToList();
        // Three passes give two elements: a pass that picks nothing uses up its turn without
        // yielding the default.
        Assert.Equal(new[] { 7, 3 }, result);
    }

    [Fact]
    public void WeightedPickChecksItsArguments()
    {
        Assert.Throws<ArgumentNullException>(() => RandomUtils.WeightedRandom((IEnumerable<string>)null!, _ => 1f));
        Assert.Throws<NullReferenceException>(() => RandomUtils.WeightedRandom(new[] { "a" }, null!));
    }
}
