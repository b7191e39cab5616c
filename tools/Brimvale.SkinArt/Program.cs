/*
 * Command-line tool that generates the avatar, dog and hats assets below a content folder. Main
 * hands the console writers to Run, which parses the arguments and, if they are valid, calls
 * WriteAll; exceptions from there become exit codes. WriteAll creates the folders, has the art
 * classes fill an atlas and return JSON, and saves each asset through Write, compressing the hat
 * data with Packed first.
 */
using System.CommandLine;
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Boot;
using Brimvale.CommandLines;
using Brimvale.Services;

namespace Brimvale.SkinArt;

/// <summary>Draws the avatar, the dog and the hats package from parameters and writes them as content assets.</summary>
public static class Program
{
    public const string NAME = "Brimvale.SkinArt";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>0 when written or the usage was asked for, 1 when the files cannot be written, 2 for a bad command line or setting.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var content = new Option<string>("--out")
        {
            Description = "The content folder the art goes into, under Assets/Res/Spine/ (the demo's is content/)",
            HelpName = "folder",
            Required = true,
        };
        var command = CommandLine.Root(NAME, "Draws the demo's avatar, dog and hats package and writes them as skeleton assets. " +
            "The same parameters give the same bytes on every run.");
        command.Add(content);
        command.SetAction(result =>
        {
            try
            {
                // The hats are packed with the LzmaOffset setting: a bad one stops the tool before it writes.
                _ = Settings.Current;
                // WriteAll runs while the message is being built, so nothing is printed to output
                // if it throws.
                output.WriteLine($"Skeleton assets written under {WriteAll(result.GetRequiredValue(content))}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: {e.Message}");
                return 1;
            }
            catch (InvalidDataException e)
            {
                // InvalidDataException does not derive from IOException, so the handler above lets
                // it through and a bad setting gets its own exit code.
                error.WriteLine(e.Message);
                return CommandLine.BAD_USAGE;
            }
        });
        return CommandLine.Run(command, args, output, error);
    }

    /// <summary>Writes every asset and returns the folder they are in.</summary>
    public static string WriteAll(string content)
    {
        string spine = Path.GetFullPath(Path.Combine(content, "Assets", "Res", "Spine"));
        string basic = Path.Combine(spine, "ZEDOvivod_basic");
        string dogFolder = Path.Combine(spine, "Dog");
        // Also creates the missing parent folders, including the one for avatar.asset, and does
        // nothing if they exist. File.WriteAllText creates no folders, so this comes first.
        Directory.CreateDirectory(Path.Combine(basic, "hats"));
        Directory.CreateDirectory(dogFolder);

        var avatarAtlas = new AtlasBuilder();
        // Skeleton fills the atlas as it goes, so Build may only be called afterwards.
        JsonObject avatar = AvatarArt.Skeleton(avatarAtlas);
        Write(Path.Combine(basic, "avatar.asset"), new JsonObject
        {
            ["type"] = "SkeletonDataAsset",
            ["scale"] = 0.01,
            ["skeleton"] = avatar,
            ["atlases"] = new JsonArray(avatarAtlas.Build("avatar")),
        });

        var dogAtlas = new AtlasBuilder();
        JsonObject dog = DogArt.Skeleton(dogAtlas);
        Write(Path.Combine(dogFolder, "dog.asset"), new JsonObject
        {
            ["type"] = "SkeletonDataAsset",
            ["scale"] = 0.01,
            ["skeleton"] = dog,
            ["atlases"] = new JsonArray(dogAtlas.Build("dog")),
        });

        var (skins, deform, hatAtlas) = AvatarArt.Hats();
        Write(Path.Combine(basic, "hats", "hats.Asset"), new JsonObject
        {
            ["type"] = "SpineJsonDataSplit",
            ["skinByte"] = Packed(skins),
            ["animationsDeformByte"] = Packed(deform),
            ["atlas"] = hatAtlas.Build("hats"),
        });

        // The value is JSON text held in a string, so a reader has to parse it a second time;
        // nothing here checks that it is valid.
        Write(Path.Combine(basic, "outfit.asset"), new JsonObject
        {
            ["type"] = "PersonSkinData",
            ["json_data"] = """{"hair":{"p":"01"},"jacket":{"p":"02"},"pants":{"p":"01"}}""",
        });
        Write(Path.Combine(dogFolder, "dog_outfit.asset"), new JsonObject
        {
            ["type"] = "DogSkinData",
            ["json_data"] = """{"collar":{"p":"01"}}""",
        });
        return spine;
    }

    /// <summary>
    /// Turns the node into compact JSON, UTF-8 bytes, LZMA and then Base64, since a JSON string
    /// cannot hold raw bytes. A reader undoes these steps in reverse order.
    /// </summary>
    private static string Packed(JsonNode node) => Convert.ToBase64String(LZMASDK.CompressMemoryLZMA(Encoding.UTF8.GetBytes(node.ToJsonString()), reproducible: true));

    /// <summary>
    /// Replaces an existing file. The fixed "\n", rather than the platform's line ending, keeps the
    /// bytes the same on every system.
    /// </summary>
    private static void Write(string path, JsonObject asset) => File.WriteAllText(path, asset.ToJsonString() + "\n");
}
