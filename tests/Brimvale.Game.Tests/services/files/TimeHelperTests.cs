/*
 * Checks conversions between instants and unit counts since 1970, the zone and date texts, and the
 * call timer. Conversions are tested with fixed instants and custom zones, so the results don't
 * depend on the machine's own zone. Methods that read the real clock can only be compared with a
 * second reading or matched against a pattern.
 */
using System.Globalization;
using Brimvale.Services;
using static Brimvale.Services.TimeHelper;

namespace Brimvale.Game.Tests.Services;

public class TimeHelperTests
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // A zone one hour ahead of UTC in winter and two in summer, with summer time since 1980.
    private static readonly TimeZoneInfo s_summerZone = TimeZoneInfo.CreateCustomTimeZone("Test/Summer", TimeSpan.FromHours(1), "Summer", "Winter", "Summer",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(1980, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 31),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 31)),
    ]);

    /// <summary>
    /// The halves show the rounding: 1.5 s and 2.5 s both give 2, 90 s is 1.5 minutes and gives 2,
    /// and 3.5 days gives 4. Milliseconds keep their fraction, and a unit outside the enum gives 0.
    /// </summary>
    [Theory]
    [InlineData(TimeType.Second, 1.5, 2)]
    [InlineData(TimeType.Second, 2.5, 2)]
    [InlineData(TimeType.Second, 2.25, 2)]
    [InlineData(TimeType.Minute, 90, 2)]
    [InlineData(TimeType.Hour, 5400, 2)]
    [InlineData(TimeType.Day, 3 * 86400 + 43200, 4)]
    [InlineData(TimeType.Millisecond, 1.0005, 1000.5)]
    [InlineData((TimeType)9, 100, 0)]
    public void Timestamps_round_half_to_even_except_milliseconds(TimeType type, double secondsAfterEpoch, double expected)
    {
        // Working in ticks of 100 ns keeps the fraction that the millisecond case needs: 1.0005 s
        // is 10,005,000 ticks, or 1000.5 ms.
        DateTime now = s_epoch.AddTicks((long)(secondsAfterEpoch * TimeSpan.TicksPerSecond));
        Assert.Equal(expected, GetTimeStamp(now, type), 6);
    }

    [Fact]
    public void Whole_unit_timestamps_agree_with_the_clock()
    {
        // The value must lie between two clock readings taken around it. Both are whole seconds
        // rounded down, so equality at either end is allowed.
        double before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        double seconds = GetCurrentTimeStampSecond();
        double after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(seconds, before, after);
        Assert.Equal(Math.Floor(GetCurrentTimeStampMillisecond() / 86_400_000), GetCurrentTimeStampDay(), 0);
    }

    [Fact]
    public void GetTimeWithTimeSpan_gives_the_local_time_of_the_instant()
    {
        // Mid-July 2024, 12:00 UTC: 14:00 in summer time, although the zone was at +1 in January 1970.
        double seconds = new DateTimeOffset(2024, 7, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(new DateTime(2024, 7, 15, 14, 0, 0), GetTimeWithTimeSpan(seconds, TimeType.Second, s_summerZone));
        Assert.Equal(new DateTime(2024, 7, 15, 14, 0, 0), GetTimeWithTimeSpan(seconds * 1000, TimeType.Millisecond, s_summerZone));
        // A unit outside the enum counts as no offset whatever the value, so 123 gives the epoch
        // itself, shown as 01:00 because the zone was one hour ahead in 1970.
        Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0), GetTimeWithTimeSpan(123, (TimeType)9, s_summerZone));
        // 1.0625 days is one day and 1.5 hours, so 01:30 UTC on 2 January, and 02:30 with the
        // winter hour added.
        Assert.Equal(new DateTime(1970, 1, 2, 2, 30, 0), GetTimeWithTimeSpan(1.0625, TimeType.Day, s_summerZone));
    }

    [Fact]
    public void GetTimeWithTimeSpan_reaches_millisecond_offsets_beyond_a_month()
    {
        // 3,000,000,000 ms is more than an int can hold. It is 34 days, 17 hours and 20 minutes,
        // which leads from 1 January to 4 February, 17:20.
        Assert.Equal(new DateTime(1970, 2, 4, 17, 20, 0), GetTimeWithTimeSpan(3_000_000_000, TimeType.Millisecond, TimeZoneInfo.Utc));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e300)]
    public void GetTimeWithTimeSpan_refuses_instants_that_are_no_date(double value)
    {
        // NaN and infinity name no instant, and 1e300 seconds lies far beyond the last year a
        // DateTime can hold; the three end in the same exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => GetTimeWithTimeSpan(value, TimeType.Second, TimeZoneInfo.Utc));
    }

    [Theory]
    [InlineData(8, 0, "GMT+8", 8)]
    [InlineData(-5, 0, "GMT-5", -5)]
    [InlineData(0, 0, "GMT+0", 0)]
    [InlineData(5, 30, "GMT+5", 5)]
    [InlineData(-3, -30, "GMT-3", -3)]
    public void Time_zone_is_whole_hours_truncated_with_a_sign(int hours, int minutes, string text, int offset)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Zone", new TimeSpan(hours, minutes, 0), "Zone", "Zone");
        // The minutes are cut towards zero, so -3:30 becomes -3 where rounding down would give -4.
        // These zones have no adjustment rules, so the offset is the same for whatever instant is
        // passed.
        int whole = WholeHoursOffset(zone, DateTime.UtcNow);
        Assert.Equal(offset, whole);
        Assert.Equal(text, FormatTimeZone(whole));
    }

    [Fact]
    public void Date_texts_use_ascii_digits_of_the_local_date()
    {
        Assert.Matches("^[0-9]{8}$", GetCurrentDateWithYMD());
        string full = GetCurrentDateWithYMDHMS();
        Assert.Matches("^[0-9]{14}$", full);
        DateTime parsed = DateTime.ParseExact(full, "yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // The text has no fraction of a second, so the difference is normally between 0 and 1; the
        // upper limit leaves room for a slow run.
        Assert.InRange((DateTime.Now - parsed).TotalSeconds, -1, 60);
        Assert.Equal(GetSysTimeZone(), FormatTimeZone(GetSysGMTTimeZone()));
    }

    [Fact]
    public void FuncCostTime_measures_the_call()
    {
        bool ran = false;
        double cost = FuncCostTime(() => ran = true);
        Assert.True(ran);
        // Only the sign is checked, because a call this short may measure as zero.
        Assert.True(cost >= 0);
    }
}
