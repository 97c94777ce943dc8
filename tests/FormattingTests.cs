/*
 * Pins down the exact text the interface shows for amounts, Roman numerals, heights and durations.
 * Amounts and heights are checked twice, as a returned string and as written into a Text label,
 * because the two ways must agree. Most amount tests share Controller.NumberFormat and expect it
 * in letters notation, so a test that changes the notation, or the thread's culture, puts it back
 * in a finally block.
 */
using System.Globalization;
using Columna.Interface;
using Columna.Platform;
using Xunit;

namespace Columna.Tests;

public class FormattingTests
{
    /// <summary>
    /// Positive amounts are cut, not rounded, to one decimal below 100 units and to none from
    /// there: 4350 gives 4.3k and 100500 gives 100k. Each unit is a thousand times the last, up to
    /// zz at 10^90. Beyond it the number counts units of 10^93 before a question mark, so 1.5e96 is
    /// 1500?, and very large counts turn to an exponent. Negative amounts are rounded instead:
    /// -1234.5 gives -1235.
    /// </summary>
    [Theory]
    [InlineData(5.7, "5")]
    [InlineData(999.99, "999")]
    [InlineData(0.0, "0")]
    [InlineData(1000.0, "1k")]
    [InlineData(1550.0, "1.5k")]
    [InlineData(4350.0, "4.3k")]
    [InlineData(12345.0, "12.3k")]
    [InlineData(99950.0, "99.9k")]
    [InlineData(100500.0, "100k")]
    [InlineData(123456.0, "123k")]
    [InlineData(999999.0, "999k")]
    [InlineData(1e6, "1m")]
    [InlineData(2300000.0, "2.3m")]
    [InlineData(4600000.0, "4.6m")]
    [InlineData(2.5e9, "2.5b")]
    [InlineData(7.1e12, "7.1t")]
    [InlineData(1e15, "1aa")]
    [InlineData(3.3e45, "3.3kk")]
    [InlineData(8.2e90, "8.2zz")]
    [InlineData(9.99e92, "999zz")]
    [InlineData(1e93, "1?")]
    [InlineData(2.3e93, "2.3?")]
    [InlineData(1.5e96, "1500?")]
    [InlineData(9.99e106, "99900000000000?")]
    [InlineData(9.99e107, "9.9e14?")]
    [InlineData(1e110, "1e17?")]
    [InlineData(5.33664974804627e121, "5.3e28?")]
    [InlineData(double.MaxValue, "1.7e215?")]
    [InlineData(-1234.5, "-1235")]
    [InlineData(-0.5, "-1")]
    [InlineData(-5e20, "-5e20")]
    [InlineData(-5.36e20, "-5.4e20")]
    [InlineData(double.PositiveInfinity, "∞")]
    [InlineData(double.NegativeInfinity, "-∞")]
    [InlineData(double.NaN, "?")]
    public void ToUI(double number, string expected)
    {
        Assert.Equal(expected, Controller.NumberFormat.ToUI(number));
        // Labels are written without a string in between and must read the same.
        var label = new Text();
        label.SetAmount(number, "/s");
        Assert.Equal(expected + "/s", label.text);
    }

    // Each amount in the three notations: letters, scientific, engineering. Below 1000 they agree;
    // past the letters' last unit (10^93) only the letters run out of names.
    [Theory]
    [InlineData(0.0, "0", "0", "0")]
    [InlineData(999.0, "999", "999", "999")]
    [InlineData(999.99, "999", "999", "999")]
    [InlineData(1000.0, "1k", "1e3", "1e3")]
    [InlineData(1230.0, "1.2k", "1.23e3", "1.23e3")]
    [InlineData(12345.0, "12.3k", "1.23e4", "12.3e3")]
    [InlineData(123456.0, "123k", "1.23e5", "123e3")]
    [InlineData(999999.0, "999k", "9.99e5", "999e3")]
    [InlineData(2300000.0, "2.3m", "2.3e6", "2.3e6")]
    [InlineData(1e15, "1aa", "1e15", "1e15")]
    [InlineData(1.2e46, "12kk", "1.2e46", "12e45")]
    [InlineData(9.99e92, "999zz", "9.99e92", "999e90")]
    [InlineData(1e93, "1?", "1e93", "1e93")]
    [InlineData(1.5e96, "1500?", "1.5e96", "1.5e96")]
    [InlineData(4.56e97, "45599?", "4.56e97", "45.6e96")]
    [InlineData(1e300, "1e207?", "1e300", "1e300")]
    [InlineData(double.MaxValue, "1.7e215?", "1.79e308", "179e306")]
    [InlineData(-0.5, "-1", "-1", "-1")]
    [InlineData(-999.0, "-999", "-999", "-999")]
    [InlineData(-1234.5, "-1235", "-1.23e3", "-1.23e3")]
    [InlineData(-5.36e20, "-5.4e20", "-5.36e20", "-536e18")]
    [InlineData(double.PositiveInfinity, "∞", "∞", "∞")]
    [InlineData(double.NegativeInfinity, "-∞", "-∞", "-∞")]
    [InlineData(double.NaN, "?", "?", "?")]
    public void Every_notation_writes_its_own_form(double number, string letters, string scientific, string engineering)
    {
        // Scientific and engineering keep three digits and drop trailing zeros; engineering holds
        // the exponent to a multiple of three, so 12345 is 1.23e4 in one and 12.3e3 in the other.
        // In the 4.56e97 row the letters show 45599? because the division lands just under 45600
        // and is then cut.
        var f = Controller.NumberFormat;
        try
        {
            foreach (var (notation, expected) in new[] { (Notation.Letters, letters), (Notation.Scientific, scientific), (Notation.Engineering, engineering) })
            {
                f.notation = notation;
                Assert.Equal(expected, f.ToUI(number));
                var label = new Text();
                label.SetAmount(number);
                Assert.Equal(expected, label.text);
            }
        }
        finally
        {
            // The format object is shared, and the other tests expect letters.
            f.notation = Notation.Letters;
        }
    }

    // Kept apart: the theory's data treats -0 and 0 as the same case.
    [Fact]
    public void ToUI_of_negative_zero_has_no_sign() => Assert.Equal("0", Controller.NumberFormat.ToUI(-0.0));

    [Fact]
    public void ToUI_ignores_a_decimal_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1,5 for 1.5, so a formatter that followed the current culture would
            // fail here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.5k", Controller.NumberFormat.ToUI(1550));
            Assert.Equal("-1235", Controller.NumberFormat.ToUI(-1234.5));
            Assert.Equal("2.3e28?", Controller.NumberFormat.ToUI(2.3e121));
            Assert.Equal("44m", Controller.MakeHeightToMeter(2.0f, 0f));
            Assert.Equal("1:02:05", Controller.SecondsToFormatedTime(3725));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ToUI_takes_an_emptied_suffix_as_unknown()
    {
        // Uses a format of its own because it changes the unit table. Slot 1 is the unit for
        // millions, so 2.3e6 loses its m and takes the question mark used past the last unit.
        var format = new FormatToBigNumber();
        format.tabUnits[1] = null!;
        Assert.Equal("2.3?", format.ToUI(2.3e6));
    }

    /// <summary>
    /// Only 1 to 20 have a numeral. Anything outside gives an empty string, and the int extremes
    /// must not overflow or throw.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(18, "XVIII")]
    [InlineData(20, "XX")]
    [InlineData(21, "")]
    [InlineData(-1, "")]
    [InlineData(int.MinValue, "")]
    [InlineData(int.MaxValue, "")]
    public void RomanNumeral(int number, string expected)
    {
        Assert.Equal(expected, NumberToRoman.GetString(number));
    }

    /// <summary>
    /// The finite rows fit v = 50 * height + 10 * add - 56, rounded to a whole number with ties
    /// going to the even one. For height 1.1 and add 2 that is 55 + 20 - 56 = 19.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 0f, "-1m")]
    [InlineData(1.3f, 0f, "9m")]
    [InlineData(2.0f, 0f, "44m")]
    [InlineData(1.1f, 2f, "19m")]
    [InlineData(1.1f, 0.35f, "2m")]   // v = 2.5: to the even neighbour
    [InlineData(1.1f, 0.45f, "4m")]   // v = 3.5
    [InlineData(1.1f, -0.15f, "-2m")] // v = -2.5
    [InlineData(1.1f, 0.05f, "0m")]   // v = -0.5 rounds to zero without a sign
    [InlineData(201.1f, 0f, "9999m")]
    [InlineData(float.PositiveInfinity, 0f, "∞m")]
    [InlineData(float.NaN, 0f, "?m")]
    public void HeightInMetres(float height, float add, string expected)
    {
        Assert.Equal(expected, Controller.MakeHeightToMeter(height, add));
        var label = new Text();
        label.SetHeight(height, add);
        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// Hours wrap at a day and aren't padded: 90000 seconds are 25 hours and show as 1:00:00.
    /// Fractions are cut, so 59.999 stays at 59, and infinity and NaN read as zero. A negative time
    /// keeps its sign on the seconds, as in 0:00:-05.
    /// </summary>
    [Theory]
    [InlineData(3725.0, "1:02:05")]
    [InlineData(59.0, "0:00:59")]
    [InlineData(59.999, "0:00:59")]
    [InlineData(0.0, "0:00:00")]
    [InlineData(86400.0, "0:00:00")]
    [InlineData(90000.0, "1:00:00")]
    [InlineData(86399.0, "23:59:59")]
    [InlineData(-5.0, "0:00:-05")]
    [InlineData(double.PositiveInfinity, "0:00:00")]
    [InlineData(double.NaN, "0:00:00")]
    public void CountdownClock(double seconds, string expected)
    {
        Assert.Equal(expected, Controller.SecondsToFormatedTime(seconds));
    }

    /// <summary>
    /// Shows the largest unit in use and the one right below it. When that second unit is zero it
    /// is left out but the space stays, so 2 days and 30 minutes give "2d " and the minutes aren't
    /// shown. These are members because a TimeSpan can't be an attribute argument.
    /// </summary>
    public static TheoryData<TimeSpan, string> TwoUnitCases => new()
    {
        { new TimeSpan(2, 5, 30, 10), "2d 5h" },
        { new TimeSpan(2, 0, 30, 10), "2d " },
        { new TimeSpan(0, 3, 12, 59), "3h 12m" },
        { TimeSpan.FromHours(1), "1h " },
        { new TimeSpan(0, 0, 4, 7), "4m 7s" },
        { TimeSpan.FromMinutes(4), "4m " },
        { TimeSpan.FromSeconds(59.9), "59s" },
        { TimeSpan.Zero, "0s" },
        { TimeSpan.FromSeconds(-5), "-5s" },
        { TimeSpan.FromDays(400), "400d " },
    };

    [Theory]
    [MemberData(nameof(TwoUnitCases))]
    public void TwoUnitDuration(TimeSpan t, string expected)
    {
        Assert.Equal(expected, Controller.TimeSpanToFormatedStringTwo(t));
    }

    /// <summary>
    /// Here each unit below the largest one in use is written, zeros included, with no trailing
    /// space: 1 day and 5 minutes give 1d 0h 5m 0s.
    /// </summary>
    public static TheoryData<TimeSpan, string> AllUnitCases => new()
    {
        { new TimeSpan(1, 0, 5, 0), "1d 0h 5m 0s" },
        { new TimeSpan(0, 3, 0, 9), "3h 0m 9s" },
        { new TimeSpan(0, 0, 4, 0), "4m 0s" },
        { TimeSpan.FromSeconds(42), "42s" },
        { TimeSpan.Zero, "0s" },
        { TimeSpan.FromSeconds(-5), "-5s" },
    };

    [Theory]
    [MemberData(nameof(AllUnitCases))]
    public void AllUnitDuration(TimeSpan t, string expected)
    {
        Assert.Equal(expected, Controller.TimeSpanToFormatedString(t));
    }
}
