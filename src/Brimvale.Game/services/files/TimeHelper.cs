using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Services;

/// <summary>Unix-epoch timestamps, local dates and the device's time-zone offset.</summary>
public static class TimeHelper
{
    public enum TimeType
    {
        Millisecond = 0,
        Second = 1,
        Minute = 2,
        Hour = 3,
        Day = 4,
    }

    private const long EPOCH_TICKS = 621355968000000000;

    /// <summary>1970-01-01 00:00:00, the Unix epoch, without a time-zone kind.</summary>
    public static readonly DateTime dtOriginTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Milliseconds that running <paramref name="_func"/> took.</summary>
    public static double FuncCostTime(Action _func)
    {
        // A monotonic clock: a wall-clock adjustment during the call must not make the cost negative.
        long start = Stopwatch.GetTimestamp();
        _func();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Time since the epoch in the unit: milliseconds with their fraction, other units rounded half to even.</summary>
    public static double GetCurrentTimeStamp(TimeType timeType) => GetTimeStamp(DateTime.UtcNow, timeType);

    /// <summary>The local date and time of the instant <paramref name="timeDif"/> units after the epoch.</summary>
    public static DateTime GetTimeWithTimeSpan(double timeDif, TimeType timeType) =>
        GetTimeWithTimeSpan(timeDif, timeType, TimeZoneInfo.Local);

    public static double GetCurrentTimeStampMillisecond() => WholeUnitsSinceEpoch(TimeSpan.TicksPerMillisecond);

    public static double GetCurrentTimeStampSecond() => WholeUnitsSinceEpoch(TimeSpan.TicksPerSecond);

    public static double GetCurrentTimeStampMinute() => WholeUnitsSinceEpoch(TimeSpan.TicksPerMinute);

    public static double GetCurrentTimeStampHour() => WholeUnitsSinceEpoch(TimeSpan.TicksPerHour);

    public static double GetCurrentTimeStampDay() => WholeUnitsSinceEpoch(TimeSpan.TicksPerDay);

    /// <summary>The local date as "yyyyMMdd".</summary>
    public static string GetCurrentDateWithYMD() => DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The local date and time as "yyyyMMddHHmmss".</summary>
    public static string GetCurrentDateWithYMDHMS() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>"GMT" and the signed whole hours of the current zone's offset: GMT+8, GMT-5, GMT+0.</summary>
    public static string GetSysTimeZone() => FormatTimeZone(GetSysGMTTimeZone());

    public static int GetSysGMTTimeZone() => WholeHoursOffset(TimeZoneInfo.Local, DateTime.UtcNow);

    internal static double GetTimeStamp(DateTime utcNow, TimeType timeType)
    {
        // From UTC, not from local times: the zone's offset in 1970 and today may differ (summer time).
        TimeSpan span = utcNow - DateTime.SpecifyKind(dtOriginTime, DateTimeKind.Utc);
        return timeType switch
        {
            TimeType.Millisecond => span.TotalMilliseconds,
            TimeType.Second => Math.Round(span.TotalSeconds, MidpointRounding.ToEven),
            TimeType.Minute => Math.Round(span.TotalMinutes, MidpointRounding.ToEven),
            TimeType.Hour => Math.Round(span.TotalHours, MidpointRounding.ToEven),
            TimeType.Day => Math.Round(span.TotalDays, MidpointRounding.ToEven),
            _ => 0,
        };
    }

    internal static DateTime GetTimeWithTimeSpan(double timeDif, TimeType timeType, TimeZoneInfo zone)
    {
        DateTime epoch = DateTime.SpecifyKind(dtOriginTime, DateTimeKind.Utc);
        DateTime instant;
        try
        {
            if (double.IsNaN(timeDif))
            {
                throw new ArgumentException("not a number");
            }
            instant = timeType switch
            {
                TimeType.Millisecond => epoch.AddMilliseconds(timeDif),
                TimeType.Second => epoch.AddSeconds(timeDif),
                TimeType.Minute => epoch.AddMinutes(timeDif),
                TimeType.Hour => epoch.AddHours(timeDif),
                TimeType.Day => epoch.AddDays(timeDif),
                _ => epoch,
            };
        }
        catch (ArgumentException e)
        {
            throw new ArgumentOutOfRangeException(nameof(timeDif), timeDif,
                $"GetTimeWithTimeSpan: {timeDif} {timeType} after the epoch is not a representable date ({e.Message})");
        }
        return TimeZoneInfo.ConvertTimeFromUtc(instant, zone);
    }

    internal static int WholeHoursOffset(TimeZoneInfo zone, DateTime utcNow) =>
        (int)zone.GetUtcOffset(utcNow).TotalHours;

    internal static string FormatTimeZone(int hours) =>
        "GMT" + (hours < 0 ? "-" : "+") + Math.Abs(hours).ToString(CultureInfo.InvariantCulture);

    private static double WholeUnitsSinceEpoch(long ticksPerUnit) => (DateTime.UtcNow.Ticks - EPOCH_TICKS) / ticksPerUnit;
}
