using BenchmarkDotNet.Running;

namespace Brimvale.Benchmarks;

public static class Program
{
    /// <summary>"--bounds" runs the load suites against their bounds (exit code 1 when one breaks); anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args is ["--bounds"])
        {
            return LoadBounds.Run(Console.Out);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
