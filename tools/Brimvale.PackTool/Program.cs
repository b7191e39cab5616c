/*
 * Entry point of the pack tool, which maps arguments to a build, a key generation or the usage
 * text, and outcomes to exit codes. Main passes the console and a key factory to Run, which writes
 * only to the writers it is given. Help is checked first, then keygen, and what remains is parsed
 * as build options.
 */
using Brimvale.Boot;
using Brimvale.Packages;

namespace Brimvale.PackTool;

public static class Program
{
    public static int Main(string[] args) =>
        Run(args, Console.Out, Console.Error, interactive: !Console.IsOutputRedirected, () => Settings.Current.BundleKey);

    /// <summary>The whole tool: 0 when built or the usage was asked for, 1 when the content cannot be packed, 2 for a bad command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool interactive, Func<byte> key)
    {
        if (PackOptions.AsksForHelp(args))
        {
            output.WriteLine(PackOptions.USAGE);
            return 0;
        }
        if (args.Count > 0 && args[0] == "keygen")
        {
            return KeyGen.Run(args, output, error);
        }
        PackOptions options;
        try
        {
            options = PackOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(PackOptions.USAGE);
            return 2;
        }
        try
        {
            // The key factory is called only here, so help, keygen and a bad command line end
            // without it.
            output.WriteLine(Packer.Run(options, key(), new ProgressBar(output, interactive)));
            return 0;
        }
        catch (Exception e) when (e is PackageBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
