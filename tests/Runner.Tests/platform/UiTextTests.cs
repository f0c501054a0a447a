/*
 * Tests that UiText shows a number just as .NET's "D" format would, with a prefix and suffix,
 * through Chars, Length and text alike. It also checks that each change, by SetNumber or by text,
 * gives a new Stamp.
 */
using System.Globalization;
using Runner.Platform;

namespace Runner.Tests.Platform;

public class UiTextTests
{
    [Theory]
    [InlineData(0, 1, "", "0")]
    [InlineData(7, 8, "0", "000000070")]
    [InlineData(123456789, 8, "0", "1234567890")]
    [InlineData(-42, 8, "0", "-000000420")]
    [InlineData(int.MinValue, 1, "", "-2147483648")]
    [InlineData(5, 12, " m", "000000000005 m")]
    [InlineData(-7, 1, "0", "Best Score: -70", "Best Score: ")]
    [InlineData(int.MaxValue, 12, "", "Coins: 002147483647", "Coins: ")]
    public void A_number_reads_as_its_formatted_text(int number, int minDigits, string suffix, string expected, string prefix = "")
    {
        var t = new UiText();
        t.SetNumber(number, minDigits, suffix, prefix);
        // Checks the row itself against .NET first. The minus sign is not counted as a digit: -42
        // with 8 digits and suffix "0" gives "-000000420". int.MinValue is a row because it has no
        // positive int counterpart.
        Assert.Equal(prefix + number.ToString("D" + minDigits, CultureInfo.InvariantCulture) + suffix, expected);
        Assert.Equal(expected, t.Chars.ToString());
        Assert.Equal(expected.Length, t.Length);
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void Every_change_shows_and_gets_a_new_stamp_whether_number_or_string()
    {
        var t = new UiText();
        var other = new UiText();
        // Two untouched texts are included, so stamps must differ between objects too, not only
        // between changes of one.
        var stamps = new List<long> { t.Stamp, other.Stamp };
        t.SetNumber(1);
        stamps.Add(t.Stamp);
        Assert.Equal("1", t.text);
        t.SetNumber(2);
        stamps.Add(t.Stamp);
        Assert.Equal("2", t.Chars.ToString());
        Assert.Equal("2", t.text);
        t.text = "Coins";
        stamps.Add(t.Stamp);
        Assert.Equal("Coins", t.Chars.ToString());
        t.SetNumber(30, 2, "0");
        stamps.Add(t.Stamp);
        Assert.Equal("300", t.text);
        Assert.Equal(stamps.Count, stamps.Distinct().Count());
    }
}
