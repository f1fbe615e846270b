using System.Globalization;
using System.Numerics;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// Exact conversions between the engine's 32-bit floats and stored decimals. Both directions round once,
/// from the exact value, so no double-rounding can move a coordinate.
/// </summary>
internal static class DecimalConversion
{
    private const int SIGNIFICANT_DIGITS = 7;
    private const int MAX_SCALE = 28;

    // mantissa (below 2^24) * 5^44 still fits in 128 bits; smaller floats take the BigInteger path.
    private const int MAX_UINT128_POWER_OF_FIVE = 44;

    /// <summary>
    /// The float's exact value rounded to seven significant digits, ties to even, with at most 28 fractional
    /// digits and no trailing zeros. Zero is always positive.
    /// </summary>
    /// <exception cref="OverflowException">The value is not finite or is at least 2^96.</exception>
    public static decimal FromSingle(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new OverflowException($"The float {value.ToString(CultureInfo.InvariantCulture)} has no decimal form.");
        }

        if (value == 0f)
        {
            return 0m;
        }

        uint bits = BitConverter.SingleToUInt32Bits(value);
        bool negative = (bits >> 31) != 0;
        int biasedExponent = (int)((bits >> 23) & 0xFF);
        uint mantissa = bits & 0x7FFFFF;
        if (biasedExponent == 0)
        {
            biasedExponent = 1;
        }
        else
        {
            mantissa |= 0x800000;
        }

        // |value| = mantissa * 2^exponent, exactly.
        int exponent = biasedExponent - 150;
        decimal magnitude;
        if (exponent >= 0)
        {
            if (exponent + (32 - BitOperations.LeadingZeroCount(mantissa)) > 96)
            {
                throw new OverflowException($"The float {value.ToString("R", CultureInfo.InvariantCulture)} is too large for a decimal.");
            }

            magnitude = RoundToSignificantDigits((UInt128)mantissa << exponent, 0);
        }
        else
        {
            // mantissa / 2^n = mantissa * 5^n / 10^n: the digits are mantissa * 5^n at scale n.
            int scale = -exponent;
            magnitude = scale <= MAX_UINT128_POWER_OF_FIVE
                ? RoundToSignificantDigits(mantissa * Power(UInt128.CreateTruncating(5), scale), scale)
                : RoundToSignificantDigits(mantissa * BigInteger.Pow(5, scale), scale);
        }

        return negative && magnitude != 0m ? -magnitude : magnitude;
    }

    /// <summary>The 32-bit float nearest to the decimal's exact value (ties to even).</summary>
    public static float ToSingle(decimal value)
    {
        // The decimal's invariant text is exact, and float parsing rounds correctly once from it.
        Span<char> text = stackalloc char[40];
        value.TryFormat(text, out int written, default, CultureInfo.InvariantCulture);
        return float.Parse(text[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>digits * 10^-scale rounded to seven significant digits and at most 28 fractional digits.</summary>
    private static decimal RoundToSignificantDigits<T>(T digits, int scale)
        where T : IBinaryInteger<T>
    {
        T ten = T.CreateTruncating(10);
        int count = 0;
        for (T limit = T.One; limit <= digits; limit *= ten)
        {
            count++;
        }

        int drop = Math.Max(count - SIGNIFICANT_DIGITS, scale - MAX_SCALE);
        if (drop > 0)
        {
            T divisor = Power(ten, drop);
            (T quotient, T remainder) = T.DivRem(digits, divisor);
            T twice = remainder + remainder;
            if (twice > divisor || (twice == divisor && !T.IsEvenInteger(quotient)))
            {
                quotient++;
            }

            digits = quotient;
            scale -= drop;
        }

        // At most eight digits remain (seven plus a carry), so they fit a 64-bit mantissa.
        ulong mantissa = ulong.CreateChecked(digits);
        if (mantissa == 0)
        {
            return 0m;
        }

        while (scale > 0 && mantissa % 10 == 0)
        {
            mantissa /= 10;
            scale--;
        }

        if (scale >= 0)
        {
            return new decimal((int)(uint)mantissa, (int)(uint)(mantissa >> 32), 0, false, (byte)scale);
        }

        decimal result = mantissa;
        for (int i = 0; i < -scale; i++)
        {
            result *= 10m;
        }

        return result;
    }

    private static T Power<T>(T value, int exponent)
        where T : IBinaryInteger<T>
    {
        T result = T.One;
        for (int i = 0; i < exponent; i++)
        {
            result *= value;
        }

        return result;
    }
}
