/*
 * Builds five JSON asset files in one top-to-bottom run. Each skeleton is drawn against its own
 * atlas builder, then wrapped with the built atlas and passed to Write. The hats take another
 * path: their skins and deform data go through Packed first, and only their atlas stays plain
 * JSON.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimvale.Services;
using Brimvale.SkinArt;

// Draws the avatar, the dog and the hats package from parameters and writes them as content assets.
// Run from the repository root: dotnet run --project tools/Brimvale.SkinArt -- [content folder]
string content = args.Length > 0 ? args[0] : "content";
string basic = Path.Combine(content, "Assets", "Res", "Spine", "ZEDOvivod_basic");
string dogFolder = Path.Combine(content, "Assets", "Res", "Spine", "Dog");
// Creating the nested folder also creates its parents, so the avatar and outfit writes below rely
// on this call.
Directory.CreateDirectory(Path.Combine(basic, "hats"));
Directory.CreateDirectory(dogFolder);

var avatarAtlas = new AtlasBuilder();
// Skeleton receives the builder before Build is called on it, so keep this order.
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

// json_data is a string containing JSON, so a reader must parse twice.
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
Console.WriteLine($"Skeleton assets written under {Path.GetFullPath(Path.Combine(content, "Assets", "Res", "Spine"))}");

// Base64 lets the compressed bytes sit in a JSON string; unpacking reverses the steps: base64,
// LZMA, UTF-8.
static string Packed(JsonNode node) => Convert.ToBase64String(LZMASDK.CompressMemoryLZMA(Encoding.UTF8.GetBytes(node.ToJsonString())));

// Replaces an existing file, but throws if its folder is absent.
static void Write(string path, JsonObject asset) => File.WriteAllText(path, asset.ToJsonString() + "\n");
