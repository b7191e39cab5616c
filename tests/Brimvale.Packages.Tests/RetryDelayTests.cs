/*
 * Checks the waits RetryDelay picks between tries and how it reads a Retry-After header, with a
 * seeded random source and a fixed clock so each run gives the same result.
 */
using System.Net;
using Brimvale.Packages;

namespace Brimvale.Packages.Tests;

public sealed class RetryDelayTests
{
    /// <summary>
    /// With no Retry-After the longest wait doubles from 0.5 s and the shortest is half of it: try
    /// 2 gives 0.5 * 4 = 2 and 1. Try 40 stays at the cap of 8. Equal bounds mean an asked wait
    /// gets no jitter: 120 becomes 30 and -5 becomes 0.
    /// </summary>
    public static TheoryData<int, double?, double, double> Waits => new()
    {
        // try, Retry-After (s), shortest and longest wait (s)
        { 0, null, 0.25, 0.5 },
        { 1, null, 0.5, 1 },
        { 2, null, 1, 2 },
        { 40, null, 4, 8 },
        { 0, 1, 1, 1 },
        { 3, 120, 30, 30 },
        { 0, -5, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_grow_to_a_cap_with_jitter_and_a_server_asked_wait_is_capped(int attempt, double? retryAfter, double shortest, double longest)
    {
        var random = new Random(1);
        for (int i = 0; i < 200; i++)
        {
            double wait = RetryDelay.After(attempt, retryAfter is double s ? TimeSpan.FromSeconds(s) : null, random).TotalSeconds;
            Assert.InRange(wait, shortest, longest);
        }
    }

    [Fact]
    public void Retry_after_is_read_as_seconds_or_as_a_date()
    {
        // The date header below lies 45 s after this moment, which is the wait expected from it.
        var now = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
        using var seconds = new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
        seconds.Headers.TryAddWithoutValidation("Retry-After", "7");
        using var date = new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
        date.Headers.TryAddWithoutValidation("Retry-After", "Mon, 04 Jan 2027 12:00:45 GMT");
        using var none = new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);

        Assert.Equal(TimeSpan.FromSeconds(7), RetryDelay.Parse(seconds, now));
        Assert.Equal(TimeSpan.FromSeconds(45), RetryDelay.Parse(date, now));
        Assert.Null(RetryDelay.Parse(none, now));
    }
}
