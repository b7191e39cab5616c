/*
 * Turns the command line into one immutable record that Program.Run uses to build the gateway, the
 * faults and the data server. Parse reads the arguments as option and value pairs, leaves fault
 * specs to GatewayFault.Parse and ports to ParsePort, and reports bad input as an
 * ArgumentException, the one type Run turns into the usage text. AsksForHelp has to be asked
 * first, because a lone "--help" has no value and Parse would reject it.
 */
using Brimvale.DevServer.DataServer;
using Brimvale.DevServer.Gateway;

namespace Brimvale.DevServer;

/// <summary>The command line of the development server.</summary>
public sealed record DevServerOptions(string Root, string? Version, int GatewayPort, int DataPort, IReadOnlyList<GatewayFault> Faults, DataServerOptions Data)
{
    public const string USAGE = """
        Usage: Brimvale.DevServer --help
               Brimvale.DevServer --root <server packages> [--version <n>] [--gateway-port <p>] [--data-port <p>]
                                  [--fault <spec>]... [--records <folder>] [--check-update-record <file>] [--releases-record <file>]

        Serves on 127.0.0.1 a Brimvale.PackTool server output, version <n> (default: the newest), at the
        gateway paths /hotUpdate/qrn/ and /QRN/, and the data server (/check_update, /releases, /record).
        The ports default to those of the GatewayUrlDev and DevCheckUpdateUrl settings. A fault spec is
        path=NAME,count=N,delay=MS,status=CODE,cut=BYTES,hold=BYTES,flip=OFFSET. Uploaded records are kept in
        --records (default: "records" beside the root); the two record files are the JSON objects the
        version endpoints add to their answers.
        """;

    /// <summary>True when the arguments ask for the usage text ("--help" or "-h" anywhere).</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(arg => arg is "--help" or "-h");

    /// <summary>
    /// The two default ports apply only where the matching option is absent. A null version is
    /// passed on as it is, and GatewayOptions then picks the newest folder.
    /// </summary>
    public static DevServerOptions Parse(IReadOnlyList<string> args, int defaultGatewayPort, int defaultDataPort)
    {
        string? root = null;
        string? version = null;
        int gatewayPort = defaultGatewayPort;
        int dataPort = defaultDataPort;
        var faults = new List<GatewayFault>();
        string? records = null;
        string? checkUpdateRecord = null;
        string? releasesRecord = null;
        // Steps over pairs, so args[i] is an option and args[i + 1] its value, whatever that looks
        // like: "--root --version" makes the root "--version". A repeated option overwrites the
        // earlier value, except --fault, which adds to the list.
        for (int i = 0; i < args.Count; i += 2)
        {
            string value = i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--root":
                    root = value;
                    break;
                case "--version":
                    version = value;
                    break;
                case "--gateway-port":
                    gatewayPort = ParsePort(value);
                    break;
                case "--data-port":
                    dataPort = ParsePort(value);
                    break;
                case "--fault":
                    // A malformed spec arrives as a FormatException, which Program.Run does not
                    // catch; rethrown as ArgumentException it ends in the usage text and exit code
                    // 2.
                    try
                    {
                        faults.Add(GatewayFault.Parse(value));
                    }
                    catch (FormatException e)
                    {
                        throw new ArgumentException(e.Message);
                    }
                    break;
                case "--records":
                    records = value;
                    break;
                case "--check-update-record":
                    checkUpdateRecord = value;
                    break;
                case "--releases-record":
                    releasesRecord = value;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        if (root is null)
        {
            throw new ArgumentException("--root is required.");
        }
        // The trailing separator is trimmed because GetDirectoryName would otherwise only strip
        // it: "/srv/out/" becomes "/srv/out", its parent is "/srv", and the records go to
        // "/srv/records" instead of inside the root.
        var data = new DataServerOptions
        {
            RecordFolder = records ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar))!, "records"),
            CheckUpdateRecordPath = checkUpdateRecord,
            ReleasesRecordPath = releasesRecord,
        };
        return new DevServerOptions(root, version, gatewayPort, dataPort, faults, data);
    }

    /// <summary>
    /// Accepts 0 to 65535, both ends included; text that is no number and numbers beyond int fail
    /// in TryParse and give the same error.
    /// </summary>
    private static int ParsePort(string text) =>
        int.TryParse(text, out int port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException($"'{text}' is not a port number.");
}
