using Brimvale.DevServer.Gateway;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// The real program booted against DevServer with one fault each (docs/packages.md lists them): the
/// outcome and log line the boot gives for it, no damaged file kept as if it were whole, and a
/// second start with the fault gone that works. The cases run in parallel processes.
/// </summary>
public sealed class BootFaultMatrixTests
{
    public static TheoryData<string> Names => new(BootFaults.All.Select(fault => fault.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Each_fault_ends_the_way_the_table_says(string name)
    {
        BootFaultResult result = await BootFaults.Run(name);

        BootFault fault = result.Fault;
        string log = result.Faulted.Output;
        Assert.True(result.Faulted.ExitCode == 0, log);
        BootLog.AssertInOrder(log, fault.Log);
        Assert.Equal(fault.Starts is not null, log.Contains("[Main] Init: first screen shown", StringComparison.Ordinal));
        Assert.Equal(fault.Starts == 2, log.Contains("[Main] content version 2", StringComparison.Ordinal));
        Assert.True(result.DamagedFiles.Count == 0, "Kept as if whole: " + string.Join(", ", result.DamagedFiles) + "\n" + log);

        if (result.Next is (int exitCode, string next))
        {
            Assert.True(exitCode == 0, next);
            BootLog.AssertInOrder(next, "[Main] content version 2", "[Main] Init: first screen shown");
        }
    }
}
