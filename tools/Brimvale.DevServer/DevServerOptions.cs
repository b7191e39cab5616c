using Brimvale.DevServer.Gateway;

namespace Brimvale.DevServer;

/// <summary>The command line of the development server.</summary>
public sealed record DevServerOptions(string Root, string? Version, int GatewayPort, int DataPort, IReadOnlyList<GatewayFault> Faults)
{
    public const string USAGE = """
        Usage: Brimvale.DevServer --root <server packages> [--version <n>] [--gateway-port <p>] [--data-port <p>] [--fault <spec>]...

        Serves a Brimvale.PackTool server output on 127.0.0.1: version <n> (default: the newest) at the
        gateway paths /hotUpdate/qrn/ and /QRN/. The ports default to those of the GatewayUrlDev and
        DevCheckUpdateUrl settings. A fault spec is path=NAME,count=N,delay=MS,status=CODE,cut=BYTES,flip=OFFSET.
        """;

    public static DevServerOptions Parse(IReadOnlyList<string> args, int defaultGatewayPort, int defaultDataPort)
    {
        string? root = null;
        string? version = null;
        int gatewayPort = defaultGatewayPort;
        int dataPort = defaultDataPort;
        var faults = new List<GatewayFault>();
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
                    try
                    {
                        faults.Add(GatewayFault.Parse(value));
                    }
                    catch (FormatException e)
                    {
                        throw new ArgumentException(e.Message);
                    }
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return new DevServerOptions(root ?? throw new ArgumentException("--root is required."), version, gatewayPort, dataPort, faults);
    }

    private static int ParsePort(string text) =>
        int.TryParse(text, out int port) && port is >= 0 and <= 65535 ? port : throw new ArgumentException($"'{text}' is not a port number.");
}
