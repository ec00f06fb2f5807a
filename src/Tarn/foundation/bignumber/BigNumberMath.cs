using System;

namespace Tarn.BigNumber;

/// <summary>Integer powers, decimal logarithm and square root of <see cref="BigNumber"/> values. Takes no lock.</summary>
public static class BigNumberMath
{
    /// <summary>x to the power n (n &gt;= 0) by repeated squaring; a negative n is refused.</summary>
    public static BigNumber Pow(BigNumber x, int n)
    {
        if (n < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, "The exponent of a big-number power must not be negative.");
        }

        var result = new BigNumber(1, 0);
        BigNumber power = x.Clone();
        while (n != 0)
        {
            if ((n & 1) != 0)
            {
                result *= power;
            }

            n >>= 1;

            // The last square would go unused; skipping it keeps large units from overflowing for nothing.
            if (n != 0)
            {
                power *= power;
            }
        }

        return result;
    }

    /// <summary>x to the power n, x first made a big number.</summary>
    public static BigNumber Pow(int x, int n) => Pow(new BigNumber(x), n);

    /// <summary>x to the power n, x first made a big number.</summary>
    public static BigNumber Pow(double x, int n) => Pow(new BigNumber(x), n);

    /// <summary>Decimal logarithm; 0 for zero, NaN for a negative number. Normalises x in place.</summary>
    public static double Log10(BigNumber x)
    {
        if (x == 0)
        {
            return 0.0;
        }

        x.Format();
        return Math.Log10(x.Value) + ((double)BigNumberConst.NUMBER_UNIT_10_POW * x.UnitId);
    }

    /// <summary>Square root of the stored fields; zero for a negative number.</summary>
    public static BigNumber Sqrt(BigNumber x)
    {
        if (x.Value < 0)
        {
            return new BigNumber();
        }

        long exponent = (long)BigNumberConst.NUMBER_UNIT_10_POW * x.UnitId;
        double value = x.Value;
        if ((exponent & 1) != 0)
        {
            value *= 10;
        }

        long half = exponent >> 1;
        long unit = half / BigNumberConst.NUMBER_UNIT_10_POW;
        long rest = half - (BigNumberConst.NUMBER_UNIT_10_POW * unit);
        return new BigNumber(Math.Sqrt(value) * Math.Pow(10, rest), (int)unit);
    }
}
