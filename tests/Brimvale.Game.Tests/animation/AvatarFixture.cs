/*
 * Builds a tiny skeleton avatar for tests that dress and animate one. Create parses the JSON below
 * into a new object that loops idle, Outfit wraps outfit JSON in a skin data asset, and Shown
 * tells which variant a slot displays.
 */
using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Skeletal;

namespace Brimvale.Game.Tests.Animation;

/// <summary>A small avatar: a body in the default skin, jacket, pants and suit variants for both views, idle and walk animations.</summary>
internal static class AvatarFixture
{
    /// <summary>
    /// The default skin fills just the body slot, so top and bottom need a further skin. Variants
    /// reuse the attachment names "top" and "bottom" and differ in path, which is what Shown reads.
    /// Jacket 03 exists in both views, jacket 01 in front alone, and the suit fills both slots, so
    /// it competes with jacket and pants.
    /// </summary>
    public const string SKELETON = """
        {
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 50 } ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "top", "bone": "body", "attachment": "top" },
            { "name": "bottom", "bone": "body", "attachment": "bottom" }
          ],
          "skins": [
            { "name": "default", "attachments": { "body": { "body": { "width": 10, "height": 10 } } } },
            { "name": "front/jacket/01", "attachments": { "top": { "top": { "path": "jacket01", "width": 10, "height": 5 } } } },
            { "name": "front/jacket/03", "attachments": { "top": { "top": { "path": "jacket03", "width": 10, "height": 5 } } } },
            { "name": "back/jacket/03", "attachments": { "top": { "top": { "path": "jacket03b", "width": 10, "height": 5 } } } },
            { "name": "front/pants/01", "attachments": { "bottom": { "bottom": { "path": "pants01", "width": 10, "height": 5 } } } },
            { "name": "front/suit/01", "attachments": {
                "top": { "top": { "path": "suit01top", "width": 10, "height": 5 } },
                "bottom": { "bottom": { "path": "suit01bottom", "width": 10, "height": 5 } } } }
          ],
          "animations": {
            "idle": { "bones": { "body": { "rotate": [ { "time": 0 }, { "time": 1, "angle": 5 } ] } } },
            "B_idle": { "bones": { "body": { "rotate": [ { "time": 0 }, { "time": 1, "angle": -5 } ] } } },
            "walk": { "bones": { "body": { "translate": [ { "time": 0 }, { "time": 0.5, "y": 4 } ] } } }
          }
        }
        """;

    /// <summary>An animated avatar on a new object, playing idle.</summary>
    public static SkeletonAnimation Create(string name = "avatar")
    {
        var go = new GameObject(name);
        var animation = go.AddComponent<SkeletonAnimation>();
        animation.skeletonDataAsset = new SkeletonDataAsset(SKELETON) { name = "avatar" };
        // The asset must be set before this call, and the animation state is used only after it.
        animation.Initialize(true);
        animation.AnimationState!.SetAnimation(0, "idle", true);
        return animation;
    }

    public static PersonSkinData Outfit(string json) => new() { name = "outfit", json_data = json };

    /// <summary>
    /// Gives for example "jacket01", or "none" for a slot with nothing attached. The slot itself
    /// must exist in the skeleton.
    /// </summary>
    public static string Shown(SkeletonAnimation avatar, string slot) => avatar.skeleton!.FindSlot(slot)!.attachment?.path ?? "none";
}
