/*
 * Calls ExpandUtils directly to pin its date arithmetic and its vector texts. The timestamp cases
 * compare against seconds that Expected works out from a real calendar date, so each row states
 * its input fields beside the date they must carry to. Vector parsing and formatting depend on the
 * current culture, so cases with separators run inside InCulture, which sets a culture for one
 * body and puts the old one back.
 */
using System.Globalization;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class ExpandUtilsTests
{
    /// <summary>
    /// Both ends are UTC, so the machine's time zone has no influence on the expected number.
    /// </summary>
    private static string Expected(int y, int m, int d, int h, int mi, int s) =>
        ((long)(new DateTime(y, m, d, h, mi, s, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A year below 1970 is added to 1970, so 5 means 1975 and 1969 means 3939. Day 0 is the last
    /// day of the month before, and lower days count on backwards: 2021-03-00 is 28 February, so
    /// day -30 is 29 January. Hours, minutes and seconds carry the same way in both directions. The
    /// rows with kind 1 and 2 expect no shift. The two large days move by 292194 days, which is
    /// exactly 800 Gregorian years.
    /// </summary>
    [Theory]
    // year, month, day, hour, minute, second, kind -> the calendar date and time it stands for
    [InlineData(1970, 1, 1, 0, 0, 0, 1, 1970, 1, 1, 0, 0, 0)]
    [InlineData(1970, 1, 2, 0, 0, 0, 0, 1970, 1, 2, 0, 0, 0)]
    [InlineData(5, 3, 10, 4, 5, 6, 0, 1975, 3, 10, 4, 5, 6)]
    [InlineData(1969, 7, 1, 0, 0, 0, 0, 3939, 7, 1, 0, 0, 0)]
    [InlineData(2021, 1, 0, 0, 0, 0, 0, 2020, 12, 31, 0, 0, 0)]
    [InlineData(2020, 3, 0, 0, 0, 0, 0, 2020, 2, 29, 0, 0, 0)]
    [InlineData(2021, 3, -30, 0, 0, 0, 0, 2021, 1, 29, 0, 0, 0)]
    [InlineData(2021, 1, 60, 0, 0, 0, 0, 2021, 3, 1, 0, 0, 0)]
    [InlineData(2021, 12, 32, 0, 0, 0, 0, 2022, 1, 1, 0, 0, 0)]
    [InlineData(2021, 5, 1, 0, 0, 90, 0, 2021, 5, 1, 0, 1, 30)]
    [InlineData(2021, 3, 1, -1, 0, 0, 0, 2021, 2, 28, 23, 0, 0)]
    [InlineData(2021, 3, 1, 0, -61, 0, 0, 2021, 2, 28, 22, 59, 0)]
    [InlineData(2021, 6, 1, 12, 0, 0, 2, 2021, 6, 1, 12, 0, 0)]
    [InlineData(1970, 1, 1, 0, 0, -1, 0, 1969, 12, 31, 23, 59, 59)]
    [InlineData(1970, 1, 292195, 0, 0, 0, 0, 2770, 1, 1, 0, 0, 0)]
    [InlineData(2000, 1, -292193, 0, 0, 0, 0, 1200, 1, 1, 0, 0, 0)]
    public void GetTimestampByDate_carries_fields_and_counts_calendar_seconds(
        int year, int month, int day, int hour, int minute, int second, int kind, int ey, int em, int ed, int eh, int emi, int es) =>
        Assert.Equal(Expected(ey, em, ed, eh, emi, es), ExpandUtils.GetTimestampByDate(year, month, day, hour, minute, second, kind));

    [Fact]
    public void GetTimestampByDate_refuses_a_bad_year_or_month_with_its_log_line_and_a_day_before_year_1()
    {
        using var log = new LogCapture();
        // "0" is also the correct answer for the epoch itself, so the log lines checked below are
        // what tells a refusal apart. Year 0 is refused, although a small year such as 5 is
        // accepted.
        Assert.Equal("0", ExpandUtils.GetTimestampByDate(1970, 13, 1, 0, 0, 0, 0));
        Assert.Equal("0", ExpandUtils.GetTimestampByDate(0, 5, 1, 0, 0, 0, 0));
        Assert.Equal("0", ExpandUtils.GetTimestampByDate(1970, 0, 1, 0, 0, 0, 0));
        Assert.Equal(
            ["###### GetTimestampByDate Year: 1970 Or Month:13", "###### GetTimestampByDate Year: 0 Or Month:5", "###### GetTimestampByDate Year: 1970 Or Month:0"],
            log.Texts(LogLevel.Error));
        // Year 1 starts 719162 days before the epoch, so 800000 days back has no DateTime.
        Assert.Equal("0", ExpandUtils.GetTimestampByDate(1970, 1, -800000, 0, 0, 0, 0));
        Assert.Equal("0", ExpandUtils.GetTimestampByDate(1970, 1, int.MinValue, 0, 0, 0, 0));
        // Extreme fields carry without overflowing.
        Assert.Equal(((long)int.MaxValue * 61).ToString(CultureInfo.InvariantCulture),
            ExpandUtils.GetTimestampByDate(1970, 1, 1, 0, int.MaxValue, int.MaxValue, 0));
    }

    /// <summary>
    /// A century year is a leap year only when 400 divides it, so 2000 has 29 days in February and
    /// 1900 has 28. Months outside 1 to 12 give 30 rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(2, 2000, 29)]
    [InlineData(2, 1900, 28)]
    [InlineData(2, 2024, 29)]
    [InlineData(2, 2023, 28)]
    [InlineData(4, 2023, 30)]
    [InlineData(12, 2023, 31)]
    [InlineData(13, 2023, 30)]
    [InlineData(0, 2023, 30)]
    public void GetDayCountInMonth_follows_the_gregorian_calendar(int month, int year, int days) =>
        Assert.Equal(days, ExpandUtils.GetDayCountInMonth(month, year));

    /// <summary>
    /// Pieces after the third are ignored, while one missing or unreadable piece makes the whole
    /// vector zero, never a partly filled one. The culture is fixed because "1,000" is a thousand
    /// here but 1 where the comma is the decimal sign.
    /// </summary>
    [Theory]
    [InlineData("1|2|3", 1f, 2f, 3f)]
    [InlineData("1|2|3|4", 1f, 2f, 3f)]
    [InlineData(" -1.5 | 2e1 |3", -1.5f, 20f, 3f)]
    [InlineData("1,000|2|3", 1000f, 2f, 3f)]
    [InlineData("1|2", 0f, 0f, 0f)]
    [InlineData("1|x|3", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    public void ToVector3_parses_three_pieces_or_gives_zero(string? text, float x, float y, float z) =>
        InCulture(CultureInfo.InvariantCulture, () => Assert.Equal(new Vector3(x, y, z), ExpandUtils.ToVector3(text)));

    [Fact]
    public void ToVector3List_keeps_the_pieces_that_parse_in_order()
    {
        // Pieces that fail are dropped, not kept as zero vectors as ToVector3 alone would give: of
        // the five pieces here, counting the empty one after the last semicolon, two remain.
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], ExpandUtils.ToVector3List("1|2|3;bad;1|2;4|5|6;"));
        Assert.Empty(ExpandUtils.ToVector3List("x;1|2"));
        Assert.Empty(ExpandUtils.ToVector3List(""));
    }

    [Fact]
    public void Vector_texts_follow_the_current_culture()
    {
        InCulture(CultureInfo.InvariantCulture, () =>
        {
            Assert.Equal("1,234.50|0.10|-3.00", ExpandUtils.ToStringN2(new Vector3(1234.5f, 0.1f, -3f)));
            Assert.Equal("1,234.50|0.10", ExpandUtils.ToStringN2(new Vector2(1234.5f, 0.1f)));
        });
        InCulture(CultureInfo.GetCultureInfo("de-DE"), () =>
        {
            Assert.Equal("1.234,50|0,10|-3,00", ExpandUtils.ToStringN2(new Vector3(1234.5f, 0.1f, -3f)));
            // Under German rules the comma is the decimal sign and the dot groups thousands, so a
            // text has to be read in the culture that wrote it.
            Assert.Equal(new Vector3(1.5f, 1000f, 3f), ExpandUtils.ToVector3("1,5|1.000|3"));
        });
    }

    private static void InCulture(CultureInfo culture, Action body)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        // A failing assertion leaves body as an exception, and the finally still restores the
        // culture for later tests.
        try
        {
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
