/*
 * Measures the cost of outfit skins and crowds on a skeleton, atlas and outfit that are generated
 * as JSON text in memory, so no asset files are read. Setup builds one avatar for the skin
 * benchmarks and a separate crowd for the frame benchmark. It also composes the outfit once, which
 * yields the pixels for the baseline copy. Names and sizes in the atlas text, the outfit text and
 * SkeletonJsonText must agree, because skins find their regions by name.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Skeletal;

namespace Brimvale.Benchmarks;

/// <summary>
/// The wardrobe's costs: composing and repacking a ten-part outfit (against a plain copy of the
/// repacked texture's bytes), a cached composition, and 50 skeletons of 40 bones animated and
/// turned into meshes in one frame.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int BONES = 40;
    private const int PARTS = 10;
    private const int SKELETONS = 50;

    private EngineTestScope m_engine = null!;
    private SkeletonAnimation m_avatar = null!;
    private PersonSkinData m_outfit = null!;
    private Color32[] m_repackedPixels = null!;
    private Color32[] m_copy = null!;
    private readonly List<SkeletonAnimation> m_crowd = [];

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new EngineTestScope();
        var atlasTexture = new Texture2D(1024, 1024) { name = "bench" };
        var regions = new StringBuilder();
        for (int i = 0; i < BONES; i++)
        {
            // Sixteen regions to a row in 64-pixel steps, so 60-pixel regions keep a 4-pixel gap:
            // r39 lies at (448, 128).
            regions.Append($"\"r{i}\": [{i % 16 * 64}, {i / 16 * 64}, 60, 60],");
        }
        for (int p = 0; p < PARTS; p++)
        {
            for (int k = 0; k < 4; k++)
            {
                // Part regions start at y 300, below the bone regions, which end at y 188. The
                // last row, p 9, spans y 930 to 994 and still fits the 1024-pixel page.
                regions.Append($"\"p{p}_{k}\": [{k * 120}, {300 + p * 70}, 110, 64],");
            }
        }
        string atlasJson = "{\"pages\":[{\"texture\":\"bench.png\",\"regions\":{" + regions.ToString().TrimEnd(',') + "}}]}";
        var atlas = new AtlasAsset(TextureAtlas.Read(atlasJson, "bench", _ => atlasTexture, new Material(Shader.Find("Sprites/Default")!)));
        var asset = new SkeletonDataAsset(SkeletonJsonText(), atlas) { name = "bench" };

        m_avatar = Spawn(asset, "avatar");
        var parts = new StringBuilder("{");
        for (int p = 0; p < PARTS; p++)
        {
            parts.Append($"\"part{p}\":{{\"p\":\"01\",\"c\":\"/4CA/w==\"}},");
        }
        m_outfit = new PersonSkinData { name = "bench", json_data = parts.ToString().TrimEnd(',') + "}" };
        // Uses the same arguments as CachedComposition, so the first composition is paid for here
        // and not in that benchmark.
        Skin repacked = SpineUtils.CacheNewSkin(m_avatar, m_outfit, false, false);
        m_repackedPixels = repacked.GetAttachments().First().attachment.region!.page.texture.pixelData.ToArray();
        m_copy = new Color32[m_repackedPixels.Length];
        for (int i = 0; i < SKELETONS; i++)
        {
            SkeletonAnimation crowd = Spawn(asset, "crowd" + i);
            // Staggers the crowd from 0 to 0.49 seconds into the one-second walk, so the skeletons
            // do not share one pose.
            crowd.AnimationState!.Update(i * 0.01f);
            m_crowd.Add(crowd);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyRepackedTextureBytes() => m_repackedPixels.AsSpan().CopyTo(m_copy);

    [Benchmark]
    public Skin ComposeAndRepackTenParts()
    {
        Skin composed = SpineUtils.SkinArray2Skin(m_avatar, m_outfit.parts_list, false);
        Material material = m_avatar.skeletonDataAsset!.atlasAssets[0].PrimaryMaterial!;
        Skin skin = SkinRepacker.GetRepackedSkin(composed, "Repacked skin", material, out _, out Texture2D texture, 1024, 2);
        // Each call gets a new texture, which must be destroyed here or textures would pile up
        // over the iterations.
        EngineObject.DestroyImmediate(texture);
        return skin;
    }

    [Benchmark]
    public Skin CachedComposition() => SpineUtils.CacheNewSkin(m_avatar, m_outfit, false, false);

    [Benchmark]
    public void FiftySkeletonsOneFrame()
    {
        foreach (SkeletonAnimation s in m_crowd)
        {
            // Time carries over between calls, so successive runs measure different moments of the
            // loop. The order matters: the state advances, its pose goes onto the skeleton, and
            // the meshes are built from that pose.
            s.AnimationState!.Update(1f / 60f);
            s.AnimationState.Apply(s.skeleton!);
            s.BuildMeshes();
        }
    }

    private static SkeletonAnimation Spawn(SkeletonDataAsset asset, string name)
    {
        var go = new GameObject(name);
        var animation = go.AddComponent<SkeletonAnimation>();
        // The asset must be set before Initialize, and the animation state is used only after it.
        animation.skeletonDataAsset = asset;
        animation.Initialize(true);
        animation.AnimationState!.SetAnimation(0, "walk", true);
        return animation;
    }

    /// <summary>A tree of 40 bones with a slot and a region each, ten part skins of four regions, and a walk that turns every bone.</summary>
    private static string SkeletonJsonText()
    {
        var bones = new StringBuilder("{\"name\":\"b0\"}");
        var slots = new StringBuilder();
        var defaults = new StringBuilder();
        var rotates = new StringBuilder();
        for (int i = 0; i < BONES; i++)
        {
            if (i > 0)
            {
                // The parent index (i - 1) / 2 gives a binary tree, for example b5 under b2. It is
                // always below i, so a parent is listed before its children.
                bones.Append($",{{\"name\":\"b{i}\",\"parent\":\"b{(i - 1) / 2}\",\"x\":20,\"y\":10,\"rotation\":{i * 7}}}");
            }
            slots.Append($"{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"a{i}\"}},");
            defaults.Append($"\"s{i}\":{{\"a{i}\":{{\"path\":\"r{i}\",\"width\":60,\"height\":60}}}},");
            rotates.Append($"\"b{i}\":{{\"rotate\":[{{\"time\":0}},{{\"time\":0.5,\"angle\":{10 + i}}},{{\"time\":1}}],\"translate\":[{{\"time\":0}},{{\"time\":1,\"x\":3}}]}},");
        }
        var skins = new StringBuilder($"{{\"name\":\"default\",\"attachments\":{{{defaults.ToString().TrimEnd(',')}}}}}");
        for (int p = 0; p < PARTS; p++)
        {
            var entries = new StringBuilder();
            for (int k = 0; k < 4; k++)
            {
                // Ten parts of four slots cover the 40 slots once each: part 2 takes s8 to s11. No
                // part therefore replaces another's attachment.
                int slot = (p * 4 + k) % BONES;
                entries.Append($"\"s{slot}\":{{\"a{slot}\":{{\"path\":\"p{p}_{k}\",\"width\":110,\"height\":64}}}},");
            }
            skins.Append($",{{\"name\":\"front/part{p}/01\",\"attachments\":{{{entries.ToString().TrimEnd(',')}}}}}");
        }
        return $"{{\"bones\":[{bones}],\"slots\":[{slots.ToString().TrimEnd(',')}],\"skins\":[{skins}],\"animations\":{{\"walk\":{{\"bones\":{{{rotates.ToString().TrimEnd(',')}}}}}}}}}";
    }
}
