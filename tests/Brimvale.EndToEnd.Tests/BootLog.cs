namespace Brimvale.EndToEnd.Tests;

internal static class BootLog
{
    /// <summary>Each line appears in the log, after the one before it.</summary>
    public static void AssertInOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (string line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" is missing after position {at} of the log:\n{log}");
            at = found + line.Length;
        }
    }
}
