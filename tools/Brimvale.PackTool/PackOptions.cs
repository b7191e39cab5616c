/*
 * Parses the command line of the "builtin" and "server" commands into an immutable record and
 * holds the usage text, which KeyGen prints as well. Parse checks the command, reads option and
 * value pairs, and checks the required folders last; each error is an ArgumentException whose
 * message is meant for the user. Ask AsksForHelp before Parse, which would reject "--help" as an
 * unknown command.
 */
using Brimvale.Boot;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.PackTool;

/// <summary>The command line: what to build, from where, into where.</summary>
public sealed record PackOptions(string Command, string Content, string Output, string? Version, string Package, string? SigningKey = null)
{
    /// <summary>
    /// With two dollar signs, only doubled braces insert a value and single ones would be plain
    /// text. The inserted names must be constant strings for this to stay a const.
    /// </summary>
    public const string USAGE = $$"""
        Usage:
          Brimvale.PackTool --help
          Brimvale.PackTool builtin --content <folder> --out <folder> [--version <n>] [--package <name>]
          Brimvale.PackTool server  --content <folder> --out <folder> [--version <n>] [--package <name>]
                                    [--signing-key <file>]   (builtin takes it too)
          Brimvale.PackTool keygen  --out <folder>

        builtin  writes the built-in package into the app's read-only folder: {{PackageFiles.ROOT_FOLDER}}/<package>/ with
                 {{AppCfg.FILE_NAME}}, the manifest and the bundles, and {{BuildinFileManifest.FILE_NAME}} beside {{PackageFiles.ROOT_FOLDER}}/.
        server   writes one server version into <out>/<version>/<platform>/<app_ver>/, the layout
                 of the resource gateway's paths, and compares it with the previous version there.
        --version sets the package version and the res_code of {{AppCfg.FILE_NAME}} (default: res_code of
                 <content>/{{AppCfg.FILE_NAME}}). The bundle key is the BundleKey setting.
        --package names the package (default: {{PackageFiles.GAME_PACKAGE}}).
        --signing-key signs the manifest with the private key in <file> (made by keygen).
        keygen   makes a manifest signing key pair in <folder>: the private key (keep it out of
                 the repository) and the public key for the game's PackagePublicKey setting.
        """;

    /// <summary>True when the arguments ask for the usage text ("--help" or "-h" anywhere).</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(arg => arg is "--help" or "-h");

    /// <summary>Parses the arguments; the error text says what is wrong.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args)
    {
        // "keygen" is rejected here as unknown, since KeyGen.Run checks its own arguments; a
        // caller has to branch off to it before calling Parse.
        if (args.Count == 0 || args[0] is not ("builtin" or "server"))
        {
            throw new ArgumentException(args.Count == 0 ? "No command given." : $"Unknown command '{args[0]}'.");
        }
        string? content = null;
        string? output = null;
        string? version = null;
        string package = PackageFiles.GAME_PACKAGE;
        string? signingKey = null;
        // Starts after the command and moves two places a round, once at the end of the body and
        // once in the loop header: for "server --content a --out b", i is 1, then 3, then 5 and
        // done. A repeated option keeps its last value.
        for (int i = 1; i < args.Count; i++)
        {
            // Read before the option is recognised, so an unknown option in last place is reported
            // as lacking a value.
            string value = i + 1 < args.Count ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--content":
                    content = value;
                    break;
                case "--out":
                    output = value;
                    break;
                case "--version":
                    version = value;
                    break;
                case "--package":
                    package = value;
                    break;
                case "--signing-key":
                    signingKey = value;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
            i++;
        }
        // Content is checked before output, so with both missing the error names --content.
        // Version and signing key may stay null: no version means the content's res_code, and no
        // key means none was given for signing.
        return new PackOptions(args[0],
            content ?? throw new ArgumentException("--content is required."),
            output ?? throw new ArgumentException("--out is required."),
            version, package, signingKey);
    }
}
