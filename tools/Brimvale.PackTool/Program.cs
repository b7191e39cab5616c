/*
 * Connects the command line to Packer and KeyGen and turns the outcome of a build into an exit
 * code. Main passes the console and a function that yields the bundle key; Run sets up the three
 * commands, and its local function Pack serves both build commands. The key function, which reads
 * the settings, is called only inside Pack, so Run does not ask for them when the command is
 * keygen.
 */
using Brimvale.Boot;
using Brimvale.CommandLines;
using Brimvale.Packages;

namespace Brimvale.PackTool;

public static class Program
{
    public const string NAME = "Brimvale.PackTool";

    public static int Main(string[] args) =>
        Run(args, Console.Out, Console.Error, interactive: !Console.IsOutputRedirected, () =>
        {
            foreach (string warning in Settings.Current.Warnings)
            {
                Console.Error.WriteLine($"warning: {warning}");
            }
            return Settings.Current.BundleKey;
        });

    /// <summary>The whole tool: 0 when built or the usage was asked for, 1 when the content cannot be packed, 2 for a bad command line or setting.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool interactive, Func<byte> key)
    {
        int Pack(PackOptions options)
        {
            byte bundleKey;
            try
            {
                // Kept in its own try because InvalidDataException means a bad setting here, exit
                // code 2, while the same exception from the build below gives exit code 1.
                bundleKey = key();
            }
            catch (InvalidDataException e)
            {
                // A bad setting is named with its file and line, or its variable.
                error.WriteLine(e.Message);
                return CommandLine.BAD_USAGE;
            }
            try
            {
                output.WriteLine(Packer.Run(options, bundleKey, new ProgressBar(output, interactive)));
                return 0;
            }
            catch (Exception e) when (e is PackageBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error.WriteLine($"error: {e.Message}");
                return 1;
            }
        }

        var command = CommandLine.Root(NAME, "Builds the game's resource packages from a content folder. The bundle key is the BundleKey setting.");
        command.Add(PackOptions.Build("builtin", PackOptions.BUILTIN_DESCRIPTION, Pack));
        command.Add(PackOptions.Build("server", PackOptions.SERVER_DESCRIPTION, Pack));
        command.Add(KeyGen.Command(output, error));
        return CommandLine.Run(command, args, output, error);
    }
}
