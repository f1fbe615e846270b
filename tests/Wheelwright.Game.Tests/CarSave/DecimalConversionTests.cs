using System.Globalization;
using System.Numerics;
using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class DecimalConversionTests
{
    [Theory]
    [InlineData(1.005f, "1.005")] // 1.00499999523… has seven digits 1.005000
    [InlineData(0.1f, "0.1")]
    [InlineData(1.555f, "1.555")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0f, "0")]
    [InlineData(1234567.5f, "1234568")] // exact tie, odd seventh digit: up
    [InlineData(1234568.5f, "1234568")] // exact tie, even seventh digit: stays
    [InlineData(12345.125f, "12345.12")]
    [InlineData(12345.375f, "12345.38")]
    [InlineData(16777216f, "16777220")]
    [InlineData(3.4e10f, "34000000000")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(0.70710677f, "0.7071068")]
    [InlineData(-1e-30f, "0")] // below the 28 fractional digits a decimal can hold; no negative zero
    public void Floats_become_seven_significant_digits_ties_to_even(float value, string expected)
    {
        var vector = new SavedVector(new Vector3(value, 0f, 0f));

        Assert.Equal(expected, vector.X.ToString(CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(79228162514264337593543950336f)] // 2^96, just past the decimal range
    public void Floats_without_a_decimal_form_are_refused(float value)
    {
        Assert.Throws<OverflowException>(() => new SavedQuaternion(new Quaternion(0f, 0f, 0f, value)));
    }

    [Theory]
    [InlineData("0.1", 0.1f)]
    [InlineData("-2.5", -2.5f)]
    [InlineData("16777217", 16777216f)] // tie between two floats: even mantissa
    [InlineData("1.000000059604644775390625", 1f)] // exactly halfway above 1: even mantissa
    [InlineData("1.0000000596046447753906250001", 1.00000012f)] // a hair above halfway: rounding through double would give 1
    public void Decimals_become_the_nearest_float(string value, float expected)
    {
        var vector = new SavedVector(0m, decimal.Parse(value, CultureInfo.InvariantCulture), 0m);

        Assert.Equal(expected, vector.ToVector3().Y);
    }

    [Fact]
    public void Quaternions_come_back_without_renormalising()
    {
        Assert.Equal(new Quaternion(0f, 0f, 0f, 2f), new SavedQuaternion(0m, 0m, 0m, 2m).ToQuaternion());
    }
}
