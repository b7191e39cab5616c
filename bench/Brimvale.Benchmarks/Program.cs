using BenchmarkDotNet.Running;
using Brimvale.Benchmarks.SideBySide;

namespace Brimvale.Benchmarks;

public static class Program
{
    /// <summary>
    /// "side-by-side" measures ours beside the references, the whole-process entries run one piece of our
    /// work, "--bounds" runs the load suites against their bounds (exit code 1 when one breaks);
    /// anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args) => args switch
    {
        [SideBySideRunner.COMMAND, .. var rest] => SideBySideRunner.Run(rest),
        [WholeProcessWork.COMMAND, .. var rest] => WholeProcessWork.Run(rest),
        ["--bounds"] => LoadBounds.Run(Console.Out),
        _ => Run(args),
    };

    private static int Run(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
