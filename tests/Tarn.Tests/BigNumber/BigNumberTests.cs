/*
 * Pins down the arithmetic of BigNumber, a mutable class holding a mantissa and a unit that counts
 * powers of 1000. The constructor normalises the mantissa to at least 1 and below 1000 in size,
 * with zero as 0 at unit 0, while the property setters store raw values. Many tests use those
 * setters to show which operations normalise an operand in place, which read it as stored and
 * which fail. Others cover null operands, unit overflow and input that could make a scaling loop
 * endless.
 */
using System;
using System.Globalization;
using System.Threading;
using Xunit;

namespace Tarn.BigNumber.Tests;

public sealed class BigNumberTests
{
    private const double Tolerance = 1e-9;

    /// <summary>
    /// Columns are input, mantissa and unit. 1234567 is divided by 1000 twice, giving 1.234567 at
    /// unit 2; 0.5 is multiplied once, giving 500 at unit -1. The upper bound is exclusive, so 1000
    /// becomes 1 at unit 1, and NaN becomes zero.
    /// </summary>
    public static TheoryData<double, double, int> Normalisation => new()
    {
        { 1234567.0, 1.234567, 2 },
        { 0.5, 500, -1 },
        { -2500, -2.5, 1 },
        { 1000, 1, 1 },
        { 999.999, 999.999, 0 },
        { -0.001, -1, -1 },
        { 0, 0, 0 },
        { -0.0, 0, 0 },
        { double.NaN, 0, 0 },
        { double.MaxValue, 179.76931348623157, 102 },
        { double.Epsilon, 4.94065645841247, -108 },
    };

    [Theory]
    [MemberData(nameof(Normalisation))]
    public void Constructor_NormalisesIntoOneToThousand(double input, double value, int unit)
    {
        var n = new BigNumber(input);

        // The tolerance is relative because mantissas span three orders of magnitude; zero has to
        // match exactly.
        Assert.Equal(value, n.Value, value == 0 ? 0 : Math.Abs(value) * 1e-12);
        Assert.Equal(unit, n.UnitId);
        // -0.0 equals 0 in a comparison, so only the sign bit can tell them apart.
        Assert.False(double.IsNegative(n.Value) && n.Value == 0, "zero is stored as +0");
    }

    [Fact]
    public void Properties_StoreAsWritten_AndParameterlessIsZero()
    {
        var n = new BigNumber { Value = 5000, UnitId = 0 };

        Assert.Equal(5000, n.Value);
        Assert.Equal(0, n.UnitId);
        Assert.Equal(0, new BigNumber().Value);
        Assert.Equal(0, new BigNumber().UnitId);
    }

    /// <summary>
    /// Columns are two operands as mantissa and unit, then the sum. A gap of four units still
    /// counts: 1 at unit 4 plus 1 at unit 0 gives 1.000000000001. 999 + 1 carries up to unit 1, and
    /// 1000 - 1 drops back to 999 at unit 0.
    /// </summary>
    public static TheoryData<double, int, double, int, double, int> Sums => new()
    {
        { 1, 1, 1, 0, 1.001, 1 },
        { 1, 4, 1, 0, 1.000000000001, 4 },
        { 1, 0, 1, 4, 1.000000000001, 4 },
        { 999, 0, 1, 0, 1, 1 },
        { 5, 0, -5, 0, 0, 0 },
        { 1, 1, -1, 0, 999, 0 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Addition_AlignsUnitsAndNormalises(double av, int au, double bv, int bu, double value, int unit)
    {
        BigNumber sum = new BigNumber(av, au) + new BigNumber(bv, bu);

        Assert.Equal(value, sum.Value, Tolerance);
        Assert.Equal(unit, sum.UnitId);
    }

    [Fact]
    public void Addition_FarApartUnits_ReturnsTheLargerOperandItself()
    {
        // At a gap of five units the smaller operand is ignored and the larger object itself is
        // returned. The result then aliases an operand, so writing to its fields would change that
        // operand too.
        var large = new BigNumber(1, 5);
        var small = new BigNumber(1, 0);

        Assert.Same(large, large + small);
        Assert.Same(large, small + large);
        Assert.Equal(1, large.Value);
        Assert.Equal(5, large.UnitId);
    }

    [Fact]
    public void Subtraction_OfEqualNumbers_IsZero()
    {
        BigNumber difference = new BigNumber(5, 0) - new BigNumber(5, 0);

        Assert.Equal(0, difference.Value);
        Assert.Equal(0, difference.UnitId);
    }

    /// <summary>
    /// 500 * 4 makes 2000, which is normalised to 2 at unit 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, 2, 6, 3)]
    [InlineData(500, 0, 4, 0, 2, 1)]
    [InlineData(-2, 1, 3, -2, -6, -1)]
    public void Multiplication_MultipliesMantissasAndAddsUnits(double av, int au, double bv, int bu, double value, int unit)
    {
        BigNumber product = new BigNumber(av, au) * new BigNumber(bv, bu);

        Assert.Equal(value, product.Value, Tolerance);
        Assert.Equal(unit, product.UnitId);
    }

    [Fact]
    public void Division_DividesAndLeavesOperandsAlone()
    {
        var a = new BigNumber(1, 1);
        // 1 / 4 is 0.25 at unit 1, which normalises to 250 at unit 0.
        BigNumber quotient = a / new BigNumber(4, 0);

        Assert.Equal(250, quotient.Value, Tolerance);
        Assert.Equal(0, quotient.UnitId);
        Assert.Equal(1, a.Value);
        Assert.Equal(1, a.UnitId);
    }

    [Fact]
    public void Division_ByZero_FailsAndNormalisesTheDivisor()
    {
        var a = new BigNumber(7, 3);
        // A raw zero with a leftover unit. Division normalises the divisor before testing it, so
        // the unit is 0 even though the call throws, and the dividend stays as it was.
        var divisor = new BigNumber { Value = -0.0, UnitId = 9 };

        Assert.Throws<DivideByZeroException>(() => a / 0);
        Assert.Throws<DivideByZeroException>(() => a / 0.0);
        // NaN converts to a zero BigNumber and so counts as division by zero.
        Assert.Throws<DivideByZeroException>(() => a / double.NaN);
        Assert.Throws<DivideByZeroException>(() => a / divisor);
        Assert.Equal(0, divisor.UnitId);
        Assert.Equal(7, a.Value);
        Assert.Equal(3, a.UnitId);
    }

    [Fact]
    public void IntAndDoubleOperands_ActAsNormalisedNumbers()
    {
        var a = new BigNumber(1, 1);

        Assert.Equal(1.001, (a + 1).Value, Tolerance);
        // 0.5 becomes 500 at unit -1, two units below a, and so adds 0.0005 to the mantissa.
        Assert.Equal(1.0005, (a + 0.5).Value, Tolerance);
        Assert.Equal(2, (a * 2).Value, Tolerance);
        BigNumber left = 2000;
        Assert.True(left == a * 2);
        Assert.True(a > 999);
        Assert.True(a >= 1000.0);
        Assert.True(a < 1001);
        Assert.True(a != 1);
    }

    [Fact]
    public void Equality_NormalisesBothOperandsInPlace()
    {
        var raw = new BigNumber { Value = 1000, UnitId = 0 };
        var normal = new BigNumber(1, 1);
        BigNumber? missing = null;

        // Must come before the equality check: ordering compares the stored 1000 with 999 and
        // leaves raw alone, whereas == rewrites raw to 1 at unit 1.
        Assert.True(raw > new BigNumber(999, 0));
        Assert.True(raw == normal);
        Assert.Equal(1, raw.Value);
        Assert.Equal(1, raw.UnitId);
        // Equality accepts null on either side, unlike arithmetic and ordering, which throw.
        Assert.False(raw == missing);
        Assert.True(missing == null);
        Assert.True(raw != missing);
    }

    /// <summary>
    /// The sign decides first, which is why zero at unit 0 beats -5 at unit 3. Among negatives a
    /// higher unit means a smaller number: -1 at unit 2 is below -999 at unit 1.
    /// </summary>
    public static TheoryData<BigNumber, BigNumber, bool, bool> Orderings => new()
    {
        // a, b, a > b, a < b
        { new BigNumber(1, 2), new BigNumber(999, 1), true, false },
        { new BigNumber(-1, 2), new BigNumber(-999, 1), false, true },
        { new BigNumber(), new BigNumber(-5, 3), true, false },
        { new BigNumber(), new BigNumber(5, 3), false, true },
        { new BigNumber(-5, 3), new BigNumber(), false, true },
        { new BigNumber(1, 3), new BigNumber(-1, 9), true, false },
        { new BigNumber(-1, 9), new BigNumber(1, 3), false, true },
        { new BigNumber(1, 0), new BigNumber(1, 0), false, false },
        // Ordering reads stored fields: an unnormalised 5000 at unit 0 loses to 2000 at unit 1.
        { new BigNumber { Value = 5000, UnitId = 0 }, new BigNumber(2, 1), false, true },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public void Ordering_FollowsSignsThenUnitsThenMantissas(BigNumber a, BigNumber b, bool greater, bool less)
    {
        Assert.Equal(greater, a > b);
        Assert.Equal(less, a < b);
        // Each inclusive operator must be the exact negation of the opposite strict one; the row
        // of equal numbers has both strict ones false.
        Assert.Equal(!less, a >= b);
        Assert.Equal(!greater, a <= b);
    }

    [Fact]
    public void MissingOperands_FailWithNullReference()
    {
        BigNumber? missing = null;
        var one = new BigNumber(1);

        Assert.Throws<NullReferenceException>(() => one + missing!);
        Assert.Throws<NullReferenceException>(() => missing! * one);
        Assert.Throws<NullReferenceException>(() => one > missing!);
        Assert.Throws<NullReferenceException>(() => BigNumberMath.Pow(missing!, 2));
        Assert.Throws<NullReferenceException>(() => BigNumberMath.Log10(missing!));
        Assert.Throws<NullReferenceException>(() => BigNumberMath.Sqrt(missing!));
    }

    /// <summary>
    /// 2 to the 10th is 1024, stored as 1.024 at unit 1. Anything to the power 0 is 1, zero
    /// included.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 1.024, 1)]
    [InlineData(10, 3, 1, 1)]
    [InlineData(7, 0, 1, 0)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 3, 0, 0)]
    [InlineData(-2, 3, -8, 0)]
    [InlineData(1000, 5, 1, 5)]
    public void Pow_BySquaring(double x, int n, double value, int unit)
    {
        BigNumber power = BigNumberMath.Pow(x, n);

        Assert.Equal(value, power.Value, Tolerance);
        Assert.Equal(unit, power.UnitId);
    }

    [Fact]
    public void Log10_OfUnitsZeroAndNegatives()
    {
        // The result is the mantissa's logarithm plus three per unit: 0 + 3 * 2 = 6.
        Assert.Equal(6, BigNumberMath.Log10(new BigNumber(1, 2)), Tolerance);
        // Zero gives 0 here, not the negative infinity of Math.Log10.
        Assert.Equal(0, BigNumberMath.Log10(new BigNumber()));
        Assert.Equal(Math.Log10(5), BigNumberMath.Log10(new BigNumber(5, 0)), Tolerance);
        Assert.True(double.IsNaN(BigNumberMath.Log10(new BigNumber(-5, 0))));

        var raw = new BigNumber { Value = 2000, UnitId = 0 };
        Assert.Equal(Math.Log10(2000), BigNumberMath.Log10(raw), Tolerance);
        // Log10 normalises its argument in place: 2000 at unit 0 is left as 2 at unit 1.
        Assert.Equal(1, raw.UnitId);
    }

    /// <summary>
    /// An odd unit cannot be halved, so part of the exponent moves into the mantissa: 1 at unit 1
    /// is 1000, with root 31.62 at unit 0. 1 at unit -3 is 1e-9, with root 31.62 at unit -2. A
    /// negative number gives zero, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 31.6227766016838, 0)]
    [InlineData(9, 2, 3, 1)]
    [InlineData(1, -1, 31.6227766016838, -1)]
    [InlineData(4, 0, 2, 0)]
    [InlineData(-4, 0, 0, 0)]
    [InlineData(1, -3, 31.6227766016838, -2)]
    public void Sqrt_SplitsTheDecimalExponent(double xv, int xu, double value, int unit)
    {
        BigNumber root = BigNumberMath.Sqrt(new BigNumber(xv, xu));

        Assert.Equal(value, root.Value, 1e-9);
        Assert.Equal(unit, root.UnitId);
    }

    [Fact]
    public void Conversions_ToDoubleCloneAndText()
    {
        Assert.Equal(1_500_000, new BigNumber(1.5, 2).ToDouble(), Tolerance);
        Assert.Equal(0.002, new BigNumber(2, -1).ToDouble(), Tolerance);
        // Beyond the range of double the result is infinity or 0, not an exception. Three times
        // int.MaxValue no longer fits an int, so the decimal exponent cannot be computed in one.
        Assert.True(double.IsPositiveInfinity(new BigNumber(1, 200).ToDouble()));
        Assert.Equal(0, new BigNumber(1, -200).ToDouble());
        Assert.True(double.IsPositiveInfinity(new BigNumber(1, int.MaxValue).ToDouble()));

        var raw = new BigNumber { Value = 1500, UnitId = 0 };
        // Clone normalises the copy only; raw keeps its 1500.
        BigNumber clone = raw.Clone();
        Assert.NotSame(raw, clone);
        Assert.Equal(1.5, clone.Value);
        Assert.Equal(1, clone.UnitId);
        Assert.Equal(1500, raw.Value);
    }

    [Theory]
    [InlineData(double.NaN, int.MinValue)]
    [InlineData(double.NaN, int.MaxValue)]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    [InlineData(double.NegativeInfinity, int.MaxValue)]
    public async System.Threading.Tasks.Task ToDouble_OfARawNonFiniteMantissaReturnsAtOnce(double mantissa, int unit)
    {
        // Written raw, as the binary table reader does; no scaling step can change NaN or an infinity.
        var raw = new BigNumber { Value = mantissa, UnitId = unit };

        // Runs on another thread with a time limit, so an endless loop shows up as a timeout and
        // not as a hung test run.
        double result = await System.Threading.Tasks.Task.Run(raw.ToDouble).WaitAsync(TimeSpan.FromSeconds(2));

        // Assert.Equal treats NaN as equal to NaN, which the == operator would not.
        Assert.Equal(mantissa, result);
    }

    [Fact]
    public void ToString_IsBracedMantissaAndUnit_InEveryCulture()
    {
        CultureInfo previous = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes a decimal comma, so culture-dependent formatting would give "1,5".
            Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("{1.5 2}", new BigNumber(1.5, 2).ToString());
            Assert.Equal("{-2.5 -1}", new BigNumber(-0.0025).ToString());
        }
        finally
        {
            // The thread may go on to run other tests, so its culture is put back even when an
            // assertion fails.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void OperationsThatCannotEnd_FailInsteadOfLooping()
    {
        // The constructor rejects an infinity as a bad argument, while the same value set raw
        // surfaces as an overflow once Format needs it normalised.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BigNumber(double.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BigNumber(double.NegativeInfinity, 3));
        Assert.Throws<OverflowException>(() => new BigNumber { Value = double.PositiveInfinity }.Format());
        Assert.Throws<ArgumentOutOfRangeException>(() => BigNumberMath.Pow(2, -1));

        // A product whose unnormalised right operand overflows the mantissa.
        Assert.Throws<OverflowException>(() => new BigNumber(999) * new BigNumber { Value = double.MaxValue });
        // Units are added with overflow checking: int.MaxValue + 1 must throw and not wrap to a
        // negative unit.
        Assert.Throws<OverflowException>(() => new BigNumber(1, int.MaxValue) * new BigNumber(1, 1));
        Assert.Throws<OverflowException>(() => new BigNumber(1, int.MinValue) / new BigNumber(1, 1));
        // 999 + 999 is 1998, whose carry needs a unit above int.MaxValue.
        Assert.Throws<OverflowException>(() => new BigNumber(999, int.MaxValue) + new BigNumber(999, int.MaxValue));
        // Raising 0.5 to 500 needs a unit below int.MinValue.
        Assert.Throws<OverflowException>(() => new BigNumber(0.5, int.MinValue));
        // Squaring once already doubles the unit to 2^31, one past int.MaxValue.
        Assert.Throws<OverflowException>(() => BigNumberMath.Pow(new BigNumber(1, 1 << 30), 4));
    }

    [Fact]
    public void UnitGapBeyondIntRange_StillReturnsTheLargerOperand()
    {
        // The gap is 2^32 - 1, which wraps to -1 in int arithmetic and would pass for neighbouring
        // units.
        var large = new BigNumber(1, int.MaxValue);
        var small = new BigNumber(1, int.MinValue);

        Assert.Same(large, large + small);
        Assert.True(large > small);
        Assert.Equal(1, BigNumberMath.Pow(new BigNumber(1, 1 << 29), 1).Value);
    }
}
