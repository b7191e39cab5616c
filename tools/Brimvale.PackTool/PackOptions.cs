/*
 * Describes the two build commands and turns their parsed arguments into one PackOptions record.
 * Program calls Build once for "builtin" and once for "server" with the same pack function; both
 * commands take the same options, so the record's Command is what lets Packer tell them apart.
 * Folders and file contents are not looked at here; Packer checks those when the action runs.
 */
using System.CommandLine;
using Brimvale.Boot;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.PackTool;

/// <summary>The command line: what to build, from where, into where.</summary>
public sealed record PackOptions(string Command, string Content, string Output, string? Version, string Package, string? SigningKey = null)
{
    /// <summary>The "builtin" or "server" command; <paramref name="pack"/> runs the build it reads.</summary>
    public static Command Build(string name, string description, Func<PackOptions, int> pack)
    {
        var content = new Option<string>("--content") { Description = "The content folder (the demo's is content/)", HelpName = "folder", Required = true };
        var output = new Option<string>("--out") { Description = "The folder written into", HelpName = "folder", Required = true };
        // Not required, so an absent option arrives as null and ContentConfig.VersionFor falls
        // back to res_code; a given value must be a whole number such as 12.
        var version = new Option<string>("--version")
        {
            Description = $"The package version, also the res_code of the written {AppCfg.FILE_NAME} (default: res_code of <content>/{AppCfg.FILE_NAME})",
            HelpName = "n",
        };
        var package = new Option<string>("--package") { Description = "The package name", HelpName = "name", DefaultValueFactory = _ => PackageFiles.GAME_PACKAGE };
        var signingKey = new Option<string>("--signing-key") { Description = "Signs the manifest with the private key in <file> (made by keygen)", HelpName = "file" };
        var command = new Command(name, description) { content, output, version, package, signingKey };
        // The return value of pack becomes the command's exit code. GetValue gives null for an
        // absent version or signing key, and a null key means an unsigned build.
        command.SetAction(result => pack(new PackOptions(name,
            result.GetRequiredValue(content), result.GetRequiredValue(output), result.GetValue(version),
            result.GetRequiredValue(package), result.GetValue(signingKey))));
        return command;
    }

    public const string BUILTIN_DESCRIPTION =
        $"Writes the built-in package into the app's read-only folder: {PackageFiles.ROOT_FOLDER}/<package>/ with " +
        $"{AppCfg.FILE_NAME}, the manifest and the bundles, and {BuildinFileManifest.FILE_NAME} beside {PackageFiles.ROOT_FOLDER}/";

    public const string SERVER_DESCRIPTION =
        "Writes one server version into <out>/<version>/<platform>/<app_ver>/, the layout of the resource gateway's paths, " +
        "and compares it with the previous version there";
}
