namespace Brimvale.Packages;

/// <summary>
/// How long to wait before the next try of a file: capped exponential backoff with jitter, so that
/// thousands of clients that failed together do not come back together; a server's Retry-After
/// replaces it, up to its own cap, so a busy server cannot park clients for hours.
/// </summary>
internal static class RetryDelay
{
    public static readonly TimeSpan FIRST = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan BACKOFF_CAP = TimeSpan.FromSeconds(8);
    public static readonly TimeSpan RETRY_AFTER_CAP = TimeSpan.FromSeconds(30);

    /// <summary>The wait after failed try number <paramref name="attempt"/> (0 for the first).</summary>
    public static TimeSpan After(int attempt, TimeSpan? retryAfter, Random random)
    {
        if (retryAfter is TimeSpan asked)
        {
            return asked < TimeSpan.Zero ? TimeSpan.Zero : asked > RETRY_AFTER_CAP ? RETRY_AFTER_CAP : asked;
        }
        double full = Math.Min(BACKOFF_CAP.TotalSeconds, FIRST.TotalSeconds * Math.Pow(2, Math.Min(attempt, 30)));
        // Half fixed, half random: never hammers at once, never waits longer than the cap.
        return TimeSpan.FromSeconds(full / 2 + random.NextDouble() * full / 2);
    }

    /// <summary>A Retry-After header's wait (seconds or an HTTP date), or null when it has none.</summary>
    public static TimeSpan? Parse(HttpResponseMessage response, DateTimeOffset now)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is TimeSpan delta)
        {
            return delta;
        }
        if (header?.Date is DateTimeOffset date)
        {
            return date - now;
        }
        return null;
    }
}
