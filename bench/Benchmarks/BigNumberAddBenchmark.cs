/*
 * Setup fills two arrays with the same values, and each benchmark then adds up its own array from
 * a fresh zero and returns the total as a double, so the two differ only in the number type.
 */
using BenchmarkDotNet.Attributes;
using Tarn.BigNumber;

namespace Benchmarks;

// Summing a thousand values: big numbers (one new object per addition) against plain doubles.
[MemoryDiagnoser]
public class BigNumberAddBenchmark
{
    private const int Count = 1000;

    private readonly BigNumber[] _numbers = new BigNumber[Count];
    private readonly double[] _doubles = new double[Count];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++)
        {
            // Every third value is a thousand times larger, so small and large amounts alternate:
            // i = 0, 1, 2, 3 gives 1500, 3, 4.5, 6000.
            _doubles[i] = 1.5 * (i + 1) * (i % 3 == 0 ? 1000 : 1);
            _numbers[i] = new BigNumber(_doubles[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public double DoubleSum()
    {
        double sum = 0;
        foreach (double d in _doubles)
        {
            sum += d;
        }

        return sum;
    }

    [Benchmark]
    public double BigNumberSum()
    {
        var sum = new BigNumber();
        foreach (BigNumber n in _numbers)
        {
            sum += n;
        }

        return sum.ToDouble();
    }
}
