using System;
using System.Globalization;

namespace Tarn.BigNumber;

// A BigNumber is an object with identity: == compares normalised values, Equals stays reference equality.
#pragma warning disable CS0660, CS0661

/// <summary>
/// A number held as a double mantissa times 1000 to the power of an integer unit. Mutable; operations return new
/// objects in normal form (1 &lt;= |Value| &lt; 1000, or zero with unit 0). Takes no lock.
/// </summary>
public class BigNumber
{
    private double _value;
    private int _unitId;

    /// <summary>Zero, as written (value 0, unit 0).</summary>
    public BigNumber()
    {
    }

    /// <summary>The integer with unit 0, normalised.</summary>
    public BigNumber(int value)
        : this((double)value, 0)
    {
    }

    /// <summary>The double with unit 0, normalised.</summary>
    public BigNumber(double value)
        : this(value, 0)
    {
    }

    /// <summary>value × 1000^unitId, normalised. An infinite value has no normal form and is refused.</summary>
    public BigNumber(double value, int unitId)
    {
        if (double.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A big number's mantissa must be finite.");
        }

        _value = value;
        _unitId = unitId;
        Format();
    }

    /// <summary>The mantissa, read and written as stored (no normalising).</summary>
    public double Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>The unit (power of 1000), read and written as stored (no normalising).</summary>
    public int UnitId
    {
        get => _unitId;
        set => _unitId = value;
    }

    /// <summary>Normalises this object in place. Fails with an overflow error for an infinite mantissa or a unit leaving the 32-bit range.</summary>
    public void Format()
    {
        double value = _value;
        if (value == 0 || double.IsNaN(value))
        {
            _value = 0;
            _unitId = 0;
            return;
        }

        if (double.IsInfinity(value))
        {
            throw new OverflowException("A big number's mantissa is infinite and has no normal form.");
        }

        int unit = _unitId;
        checked
        {
            if (value > 0)
            {
                while (value >= BigNumberConst.NUMBER_UNIT_INTERVAL)
                {
                    value /= BigNumberConst.NUMBER_UNIT_INTERVAL;
                    unit++;
                }

                while (value < 1)
                {
                    value *= BigNumberConst.NUMBER_UNIT_INTERVAL;
                    unit--;
                }
            }
            else
            {
                while (value <= -BigNumberConst.NUMBER_UNIT_INTERVAL)
                {
                    value /= BigNumberConst.NUMBER_UNIT_INTERVAL;
                    unit++;
                }

                while (value > -1)
                {
                    value *= BigNumberConst.NUMBER_UNIT_INTERVAL;
                    unit--;
                }
            }
        }

        _value = value;
        _unitId = unit;
    }

    /// <summary>The represented number as a double; infinite or zero outside the double range.</summary>
    public double ToDouble()
    {
        double result = _value;

        // NaN and infinity survive every scaling step, so stepping through an extreme unit would only burn time.
        if (!double.IsFinite(result))
        {
            return result;
        }

        if (_unitId > 0)
        {
            // Once the result is infinite or zero, further steps cannot change it.
            for (int i = 0; i < _unitId && !double.IsInfinity(result) && result != 0; i++)
            {
                result *= BigNumberConst.NUMBER_UNIT_INTERVAL;
            }
        }
        else
        {
            for (int i = 0; i > _unitId && result != 0; i--)
            {
                result /= BigNumberConst.NUMBER_UNIT_INTERVAL;
            }
        }

        return result;
    }

    /// <summary>A new, normalised object with the same number.</summary>
    public BigNumber Clone() => new(_value, _unitId);

    /// <summary>"{mantissa unit}", the mantissa in the invariant culture.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{{0} {1}}}", _value, _unitId);

    /// <summary>A new normalised number with unit 0.</summary>
    public static implicit operator BigNumber(double value) => new(value);

    /// <summary>A new normalised number with unit 0.</summary>
    public static implicit operator BigNumber(int value) => new(value);

    /// <summary>The sum as a new normalised number; with units more than four apart, the operand with the larger unit itself.</summary>
    public static BigNumber operator +(BigNumber a, BigNumber b)
    {
        if (a._unitId == b._unitId)
        {
            return FromRaw(a._value + b._value, a._unitId);
        }

        return a._unitId > b._unitId ? AdditionNotSameUnit(a, b) : AdditionNotSameUnit(b, a);
    }

    /// <summary>The sum, as for two big numbers.</summary>
    public static BigNumber operator +(BigNumber a, int b) => a + new BigNumber(b);

    /// <summary>The sum, as for two big numbers.</summary>
    public static BigNumber operator +(BigNumber a, double b) => a + new BigNumber(b);

    /// <summary>The difference, as the sum with the negated <paramref name="b"/>.</summary>
    public static BigNumber operator -(BigNumber a, BigNumber b) => a + new BigNumber(-b._value, b._unitId);

    /// <summary>The difference, as for two big numbers.</summary>
    public static BigNumber operator -(BigNumber a, int b) => a - new BigNumber(b);

    /// <summary>The difference, as for two big numbers.</summary>
    public static BigNumber operator -(BigNumber a, double b) => a - new BigNumber(b);

    /// <summary>The product as a new normalised number; fails with an overflow error when the unit leaves the 32-bit range.</summary>
    public static BigNumber operator *(BigNumber a, BigNumber b)
    {
        BigNumber result = a.Clone();
        result._value *= b._value;
        result._unitId = checked(result._unitId + b._unitId);
        result.Format();
        return result;
    }

    /// <summary>The product, as for two big numbers.</summary>
    public static BigNumber operator *(BigNumber a, int b) => a * new BigNumber(b);

    /// <summary>The product, as for two big numbers.</summary>
    public static BigNumber operator *(BigNumber a, double b) => a * new BigNumber(b);

    /// <summary>The quotient as a new normalised number; a divisor that is zero fails with a divide-by-zero error. Normalises <paramref name="b"/> in place.</summary>
    public static BigNumber operator /(BigNumber a, BigNumber b)
    {
        if (b == 0)
        {
            throw new DivideByZeroException("A big number was divided by zero.");
        }

        BigNumber result = a.Clone();
        result._value /= b._value;
        result._unitId = checked(result._unitId - b._unitId);
        result.Format();
        return result;
    }

    /// <summary>The quotient, as for two big numbers; 0 fails with a divide-by-zero error.</summary>
    public static BigNumber operator /(BigNumber a, int b) => a / new BigNumber(b);

    /// <summary>The quotient, as for two big numbers; 0 and NaN fail with a divide-by-zero error.</summary>
    public static BigNumber operator /(BigNumber a, double b) => a / new BigNumber(b);

    /// <summary>Whether both are null, or both hold the same number; normalises both operands in place.</summary>
    public static bool operator ==(BigNumber? a, BigNumber? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        a.Format();
        b.Format();
        return a._value == b._value && a._unitId == b._unitId;
    }

    /// <summary>Whether <paramref name="a"/> holds that number; normalises <paramref name="a"/> in place.</summary>
    public static bool operator ==(BigNumber? a, int b) => a == new BigNumber(b);

    /// <summary>Whether <paramref name="a"/> holds that number; normalises <paramref name="a"/> in place.</summary>
    public static bool operator ==(BigNumber? a, double b) => a == new BigNumber(b);

    /// <summary>The negation of equality, with the same in-place normalising.</summary>
    public static bool operator !=(BigNumber? a, BigNumber? b) => !(a == b);

    /// <summary>The negation of equality, with the same in-place normalising.</summary>
    public static bool operator !=(BigNumber? a, int b) => !(a == b);

    /// <summary>The negation of equality, with the same in-place normalising.</summary>
    public static bool operator !=(BigNumber? a, double b) => !(a == b);

    /// <summary>Compares the stored fields without normalising, so both operands should be in normal form.</summary>
    public static bool operator >(BigNumber a, BigNumber b)
    {
        if (a._unitId == b._unitId)
        {
            return a._value > b._value;
        }

        if (a._value == 0)
        {
            return b._value < 0;
        }

        if (b._value == 0)
        {
            return a._value > 0;
        }

        if (a._value > 0)
        {
            return b._value < 0 || a._unitId > b._unitId;
        }

        return b._value < 0 && a._unitId < b._unitId;
    }

    /// <summary>Compares with the number as a normalised big number; <paramref name="a"/> should be in normal form.</summary>
    public static bool operator >(BigNumber a, int b) => a > new BigNumber(b);

    /// <summary>Compares with the number as a normalised big number; <paramref name="a"/> should be in normal form.</summary>
    public static bool operator >(BigNumber a, double b) => a > new BigNumber(b);

    /// <summary>Compares the stored fields without normalising, so both operands should be in normal form.</summary>
    public static bool operator <(BigNumber a, BigNumber b)
    {
        if (a._unitId == b._unitId)
        {
            return a._value < b._value;
        }

        if (a._value == 0)
        {
            return b._value > 0;
        }

        if (b._value == 0)
        {
            return a._value < 0;
        }

        if (a._value > 0)
        {
            return b._value > 0 && a._unitId < b._unitId;
        }

        return b._value > 0 || a._unitId > b._unitId;
    }

    /// <summary>Compares with the number as a normalised big number; <paramref name="a"/> should be in normal form.</summary>
    public static bool operator <(BigNumber a, int b) => a < new BigNumber(b);

    /// <summary>Compares with the number as a normalised big number; <paramref name="a"/> should be in normal form.</summary>
    public static bool operator <(BigNumber a, double b) => a < new BigNumber(b);

    /// <summary>The negation of <c>a &lt; b</c>.</summary>
    public static bool operator >=(BigNumber a, BigNumber b) => !(a < b);

    /// <summary>The negation of <c>a &lt; b</c>.</summary>
    public static bool operator >=(BigNumber a, int b) => !(a < b);

    /// <summary>The negation of <c>a &lt; b</c>.</summary>
    public static bool operator >=(BigNumber a, double b) => !(a < b);

    /// <summary>The negation of <c>a &gt; b</c>.</summary>
    public static bool operator <=(BigNumber a, BigNumber b) => !(a > b);

    /// <summary>The negation of <c>a &gt; b</c>.</summary>
    public static bool operator <=(BigNumber a, int b) => !(a > b);

    /// <summary>The negation of <c>a &gt; b</c>.</summary>
    public static bool operator <=(BigNumber a, double b) => !(a > b);

    // Operands more than four units apart: the smaller one vanishes below the double's precision, so the larger one
    // is handed back as it is.
    private static BigNumber AdditionNotSameUnit(BigNumber max, BigNumber min)
    {
        long gap = (long)max._unitId - min._unitId;
        if (gap > 4)
        {
            return max;
        }

        double value = min._value;
        for (long i = 0; i < gap; i++)
        {
            value /= BigNumberConst.NUMBER_UNIT_INTERVAL;
        }

        return FromRaw(value + max._value, max._unitId);
    }

    // Builds a result from a mantissa that may have overflowed: an infinite sum or product is an overflow of the
    // operation, not a bad argument.
    private static BigNumber FromRaw(double value, int unitId)
    {
        var result = new BigNumber { _value = value, _unitId = unitId };
        result.Format();
        return result;
    }
}
