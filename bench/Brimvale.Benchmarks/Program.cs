using BenchmarkDotNet.Running;
using Brimvale.Benchmarks.SideBySide;

namespace Brimvale.Benchmarks;

public static class Program
{
    public static int Main(string[] args) => args switch
    {
        [SideBySideRunner.COMMAND, .. var rest] => SideBySideRunner.Run(rest),
        [WholeProcessWork.COMMAND, .. var rest] => WholeProcessWork.Run(rest),
        _ => Run(args),
    };

    private static int Run(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
