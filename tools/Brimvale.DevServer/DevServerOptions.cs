/*
 * Declares the development server's command line and turns a parsed one into a DevServerOptions
 * for the caller's serve function. Command builds the options and registers an action, which runs
 * only when the command is invoked and returns the exit code from serve. Port and ParseFaults
 * convert the option text and report bad values as parse errors instead of throwing.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Brimvale.DevServer.DataServer;
using Brimvale.DevServer.Gateway;

namespace Brimvale.DevServer;

/// <summary>The command line of the development server.</summary>
public sealed record DevServerOptions(string Root, string? Version, int GatewayPort, int DataPort, IReadOnlyList<GatewayFault> Faults, DataServerOptions Data)
{
    public const string DESCRIPTION =
        "Serves on 127.0.0.1 a Brimvale.PackTool server output at the gateway paths /hotUpdate/qrn/ and /QRN/, " +
        "and the data server (/check_update, /releases, /record). A fault spec is " +
        "path=NAME,count=N,delay=MS,status=CODE,cut=BYTES,hold=BYTES,flip=OFFSET (all parts optional).";

    /// <summary>The server's command; the ports are the defaults of the two port options.</summary>
    public static Command Command(string name, int defaultGatewayPort, int defaultDataPort, Func<DevServerOptions, Task<int>> serve)
    {
        var root = new Option<string>("--root") { Description = "The server packages (a PackTool server output)", HelpName = "folder", Required = true };
        var version = new Option<string>("--package-version") { Description = "The package version served (default: the newest)", HelpName = "n" };
        var gatewayPort = Port("--gateway-port", "The gateway's port (the GatewayUrlDev setting's by default)", defaultGatewayPort);
        var dataPort = Port("--data-port", "The data server's port (the DevCheckUpdateUrl setting's by default)", defaultDataPort);
        // The empty default gives the action's GetRequiredValue a list even when no fault is
        // given.
        var faults = new Option<IReadOnlyList<GatewayFault>>("--fault")
        {
            Description = "A fault the gateway plays (repeatable)",
            HelpName = "spec",
            Arity = ArgumentArity.ZeroOrMore,
            DefaultValueFactory = _ => [],
            CustomParser = ParseFaults,
        };
        var records = new Option<string>("--records") { Description = "Where uploaded records are kept (default: \"records\" beside the root)", HelpName = "folder" };
        var checkUpdateRecord = new Option<string>("--check-update-record") { Description = "A JSON object /check_update adds to its answers", HelpName = "file" };
        var releasesRecord = new Option<string>("--releases-record") { Description = "A JSON object /releases adds to its answers", HelpName = "file" };
        var command = CommandLines.CommandLine.Root(name, DESCRIPTION);
        // An option is recognised only after it is added to the command, so a new one must be
        // listed here as well as read in the action.
        foreach (Option option in new Option[] { root, version, gatewayPort, dataPort, faults, records, checkUpdateRecord, releasesRecord })
        {
            command.Add(option);
        }
        command.SetAction(result =>
        {
            string rootFolder = result.GetRequiredValue(root);
            // The records folder defaults to a sibling of the root: "/srv/pack/" gives
            // "/srv/records". The trailing separator is trimmed first, because GetDirectoryName
            // would otherwise return the root itself and put the records inside it.
            var data = new DataServerOptions
            {
                RecordFolder = result.GetValue(records)
                    ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(rootFolder).TrimEnd(Path.DirectorySeparatorChar))!, "records"),
                CheckUpdateRecordPath = result.GetValue(checkUpdateRecord),
                ReleasesRecordPath = result.GetValue(releasesRecord),
            };
            // Version stays null when the option is missing, while the ports fall back to the
            // defaults passed to Command.
            return serve(new DevServerOptions(rootFolder, result.GetValue(version), result.GetValue(gatewayPort), result.GetValue(dataPort),
                result.GetRequiredValue(faults), data));
        });
        return command;
    }

    /// <summary>
    /// The default comes from its own factory and does not pass through the range check below,
    /// which sees only typed text.
    /// </summary>
    private static Option<int> Port(string name, string description, int defaultPort) => new(name)
    {
        Description = description,
        HelpName = "port",
        DefaultValueFactory = _ => defaultPort,
        CustomParser = result =>
        {
            string text = result.Tokens[0].Value;
            // Port 0 is accepted because DevServerHost takes it as "pick a free port"; "-1",
            // "65536" and "abc" are errors.
            if (int.TryParse(text, out int port) && port is >= 0 and <= 65535)
            {
                return port;
            }
            result.AddError($"{name}: '{text}' is not a port number.");
            // Only a filler to satisfy the return type, since the added error already makes the
            // parse fail.
            return 0;
        },
    };

    private static IReadOnlyList<GatewayFault> ParseFaults(ArgumentResult result)
    {
        var faults = new List<GatewayFault>();
        // A bad spec adds its error and the loop goes on, so one run reports each bad spec; good
        // ones keep their command-line order.
        foreach (Token token in result.Tokens)
        {
            try
            {
                faults.Add(GatewayFault.Parse(token.Value));
            }
            catch (FormatException e)
            {
                result.AddError($"--fault: {e.Message}");
            }
        }
        return faults;
    }
}
