using System.Globalization;
using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class RoundingTests
{
    [Theory]
    [InlineData("0.125", "0.13")]
    [InlineData("-0.125", "-0.13")]
    [InlineData("1.005", "1.01")]
    [InlineData("2.50", "2.5")]
    [InlineData("3.004", "3")]
    [InlineData("-0.004", "0")]
    [InlineData("0.005", "0.01")]
    [InlineData("-7.000", "-7")]
    [InlineData("79228162514264337593543950335", "79228162514264337593543950335")]
    public void RoundDecimal_keeps_two_fractional_digits_half_away_from_zero(string value, string expected)
    {
        decimal rounded = ModelSerializer.RoundDecimal(decimal.Parse(value, CultureInfo.InvariantCulture));

        Assert.Equal(expected, rounded.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void RoundDecimal_gives_what_the_pattern_0_hash_hash_prints_and_reads_back()
    {
        var random = new Random(20240611);
        for (int i = 0; i < 20_000; i++)
        {
            var value = new decimal(random.Next(), random.Next(), random.Next(0, 4), random.Next(2) == 1, (byte)random.Next(0, 29));
            decimal expected = decimal.Parse(value.ToString("0.##", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

            decimal rounded = ModelSerializer.RoundDecimal(value);

            Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), rounded.ToString(CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void SerializeModel_leaves_the_rounded_values_in_the_callers_model()
    {
        var part = new SavedItem { ItemId = "a", Position = new(0.125m, 1.005m, 2m), Rotation = new(0.7071068m, 0m, -0.004m, 0.7071068m) };
        var model = new ModelData { Version = 5, Id = "m", Position = new(-0.125m, 0m, 3.004m), Items = { part } };

        ModelSerializer.SerializeModel(model);

        Assert.Equal(new SavedVector(-0.13m, 0m, 3m), model.Position);
        Assert.Equal(new SavedVector(0.13m, 1.01m, 2m), part.Position);
        Assert.Equal(new SavedQuaternion(0.71m, 0m, 0m, 0.71m), part.Rotation);
    }
}
