
namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>
/// The program afl-fuzz runs (scripts/fuzz.sh --afl): SharpFuzz's fork server feeds each input to the
/// target's reader in assemblies instrumented for coverage. A documented failure is a normal end; any
/// other exception escapes and counts as a crash, a reader that does not end as afl's hang.
/// </summary>
public static class Afl
{
    public static int Run(FuzzTarget target)
    {
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            try
            {
                target.Read(memory.ToArray());
            }
            catch (Exception e) when (target.IsDocumented(e))
            {
            }
        });
        return 0;
    }
}
