using System.CommandLine;
using Brimvale.Packages;

namespace Brimvale.PackTool;

/// <summary>
/// "keygen --out DIR": a new manifest signing key pair. The private key file is readable by its owner
/// only and is never overwritten; the public key goes into the game's PackagePublicKey setting.
/// </summary>
public static class KeyGen
{
    public const string PRIVATE_KEY_FILE = "package-signing.key.pem";
    public const string PUBLIC_KEY_FILE = "package-signing.pub";

    /// <summary>The "keygen" command.</summary>
    public static Command Command(TextWriter output, TextWriter error)
    {
        var folder = new Option<string>("--out") { Description = "The folder the key pair is written into", HelpName = "folder", Required = true };
        var command = new Command("keygen", "Makes a manifest signing key pair: the private key (keep it out of the repository) " +
            "and the public key for the game's PackagePublicKey setting") { folder };
        command.SetAction(result => Run(result.GetRequiredValue(folder), output, error));
        return command;
    }

    /// <summary>0 when written, 1 when the files cannot be written or exist already.</summary>
    public static int Run(string folderName, TextWriter output, TextWriter error)
    {
        string folder = Path.GetFullPath(folderName);
        string privatePath = Path.Combine(folder, PRIVATE_KEY_FILE);
        string publicPath = Path.Combine(folder, PUBLIC_KEY_FILE);
        (string privateKey, string publicKey) = ManifestSignature.CreateKeyPair();
        try
        {
            Directory.CreateDirectory(folder);
            // Created new and owner-only from the start, so the key is never readable by others, not even briefly.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var writer = new StreamWriter(privatePath, options))
            {
                writer.Write(privateKey);
            }
            File.WriteAllText(publicPath, publicKey + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the key pair into {folder}: {e.Message}");
            return 1;
        }
        output.WriteLine($"private key: {privatePath} (keep it out of the repository; pass it to --signing-key)");
        output.WriteLine($"public key:  {publicPath}");
        output.WriteLine($"settings.json of the game: \"PackagePublicKey\": \"{publicKey}\"");
        return 0;
    }
}
