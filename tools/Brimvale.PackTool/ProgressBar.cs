namespace Brimvale.PackTool;

/// <summary>A one-line bar redrawn in place; only when the output is a terminal, silent otherwise.</summary>
public sealed class ProgressBar(TextWriter output, bool interactive)
{
    private const int WIDTH = 30;

    public void Report(int done, int total, string current)
    {
        if (!interactive || total == 0)
        {
            return;
        }
        int filled = done * WIDTH / total;
        string name = current.Length > 40 ? current[..37] + "..." : current;
        output.Write($"\r[{new string('#', filled)}{new string('.', WIDTH - filled)}] {done}/{total} {name,-40}");
        if (done == total)
        {
            output.Write("\r" + new string(' ', WIDTH + 60) + "\r");
        }
    }
}
