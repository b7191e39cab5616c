/*
 * Drives the shared DynamicAtlasManager through creating, growing and clearing atlases, and checks
 * the names it gives out, its sprite lookup and the pixels it copies. The constructor hooks the
 * engine log once an engine scope is open, so the lines written during packing land in m_log and
 * tell which atlas sizes were tried. Sprites come from SpriteOf, whose fill colour lets a test
 * recognise a sprite again inside an atlas. Several tests expect daltas1 as the first name, so
 * they rely on the manager starting empty each time. Destroyed textures are checked only after a
 * frame has run.
 */
using Brimvale.Animations;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Animation;

public sealed class DynamicAtlasManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine scope is already open when
    /// the constructor hooks the log.
    /// </summary>
    private readonly EngineTestScope m_engine = new();
    private readonly List<string> m_log = [];

    public DynamicAtlasManagerTests() => Application.logMessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static and would keep this instance reachable and logging into later tests,
        // so the handler comes off before the engine scope closes.
        Application.logMessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add(message);

    /// <summary>
    /// Fills the whole texture with one colour: red is the shade, green and blue are the width and
    /// height modulo 256. A 100 x 100 sprite with shade 20 becomes (20, 100, 100, 255), while a
    /// side of 600 wraps to 88.
    /// </summary>
    private static Sprite SpriteOf(string name, int width, int height, byte shade = 200)
    {
        var texture = new Texture2D(width, height) { name = name };
        texture.pixelData.Fill(new Color32(shade, (byte)(width % 256), (byte)(height % 256), 255));
        texture.Apply();
        Sprite sprite = Sprite.Create(texture);
        // The manager looks sprites up by this name, not by the texture's; the script test below
        // names only its sprites and still finds them.
        sprite.name = name;
        return sprite;
    }

    [Fact]
    public void Names_count_up_and_start_again_after_a_clear()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        Assert.Equal("daltas1", manager.CreateDAlatas([SpriteOf("a", 10, 10)]));
        Assert.Equal("daltas2", manager.CreateDAlatas([SpriteOf("b", 10, 10)]));
        // The clear empties the dictionary but leaves the name list filled, so a name in the list
        // is not proof of a live atlas, and daltas1 is free to be handed out again.
        manager.ClearAllDAltas();
        Assert.Empty(manager.mDAltasDic);
        Assert.Equal(["daltas1", "daltas2"], manager.mDAltasNameList);
        Assert.Equal("daltas1", manager.GetDAltasName());
    }

    [Fact]
    public void Duplicates_and_missing_sprites_leave_the_list_keeping_the_first_of_each_name()
    {
        // The two sprites named a differ in size so that a width of 10 or 20 tells which of them
        // survived.
        Sprite a1 = SpriteOf("a", 10, 10), a2 = SpriteOf("a", 20, 20), b = SpriteOf("b", 30, 30);
        var list = new List<Sprite?> { a1, null, a2, b };
        DynamicAtlasManager.Instance.RemoveDuplicateSpriteList(list);
        Assert.Equal([a1, b], list);

        // The list goes in with its duplicate still present: a repeated name within one call is
        // dropped, whereas a name already held from an earlier call throws.
        DynamicAtlasManager.Instance.CreateDAlatas([a1, a2, b]);
        Assert.Equal(2, DynamicAtlasManager.Instance.mSprites.Count);
        Assert.Equal(10f, DynamicAtlasManager.Instance.GetSprite("a")!.rect.width);
    }

    [Fact]
    public void Ten_small_sprites_share_one_1024_atlas_with_their_pixels()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        // The shades run 0, 20, ... 180, so each sprite's red value is unique and a swapped or
        // misplaced copy would show.
        var sprites = Enumerable.Range(0, 10).Select(i => SpriteOf("s" + i, 100, 100, (byte)(i * 20))).ToList<Sprite?>();
        string name = manager.CreateDAlatas(sprites);

        Texture2D atlas = manager.mDAltasDic[name]!.tex2D!;
        Assert.Equal((1024, 1024), (atlas.width, atlas.height));
        // A single log line means the first size tried was enough: ten sprites of 100 x 100 cover
        // 100,000 of 1,048,576 pixels.
        Assert.Equal(["TTT W = 1024|H = 1024"], m_log);
        for (int i = 0; i < 10; i++)
        {
            Sprite sprite = manager.GetSprite("s" + i)!;
            Assert.Same(atlas, sprite.texture);
            Assert.Equal(new System.Numerics.Vector2(50, 50), sprite.pivot);
            // Pixels lie row by row, so the sprite's corner is at y * atlas width + x; the factor
            // must match the atlas width.
            Assert.Equal((byte)(i * 20), atlas.pixelData[(int)sprite.rect.y * 1024 + (int)sprite.rect.x].r);
            // The manager keeps each sprite's source texture by name, because a later grow has to
            // copy from it once the old atlas is gone.
            Assert.Same(sprites[i]!.texture, manager.mPrimaryTexture2Ds["s" + i]);
        }
    }

    [Fact]
    public void Sprites_that_do_not_fit_1024_grow_the_width_first()
    {
        // Five 600 x 600 sprites: the estimate is 600, so 1024 x 1024 is tried and holds one.
        var sprites = Enumerable.Range(0, 5).Select(i => SpriteOf("big" + i, 600, 600)).ToList<Sprite?>();
        MaxRectsPacker? packer = new();
        DynamicAtlasManager.Instance.ProcessPaker(ref packer, sprites, out _, out int w, out int h);
        Assert.Equal("TTT W = 2048|H = 1024", m_log[0]);
        Assert.Equal("TTT W = 2048|H = 2048", m_log[1]);
        // These are size indexes, not pixels: 0 stands for 1024 and 1 for 2048. A 2048 x 1024
        // atlas takes three 600s in a row (1800), so five need the second row that 2048 x 2048
        // offers.
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(5, packer!.placedCount);
    }

    [Theory]
    // sprites of one size, count, expected width and height index, log lines
    [InlineData(900, 4, 1, 1, 3)]   // s = 900: 1024 square holds one, 2048 x 1024 two, 2048 square all four (each packing logs)
    [InlineData(1023, 1, 0, 0, 1)]  // one just below the limit
    public void The_estimate_and_the_growth_choose_the_side(int side, int count, int expectedW, int expectedH, int logs)
    {
        var sprites = Enumerable.Range(0, count).Select(i => SpriteOf("x" + i, side, side)).ToList<Sprite?>();
        // A null packer is accepted on entry, which is why the parameter is passed by ref.
        MaxRectsPacker? packer = null;
        DynamicAtlasManager.Instance.ProcessPaker(ref packer, sprites, out List<Texture2D> textures, out int w, out int h);
        Assert.Equal((expectedW, expectedH), (w, h));
        Assert.Equal(count, textures.Count);
        Assert.Equal(logs, m_log.Count);
    }

    [Fact]
    public void A_list_of_only_large_textures_makes_an_empty_1024_atlas()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        // A side of 1024 shuts the sprite out, while 1023 is still packed. The atlas is made all
        // the same, but no packing runs, so nothing is logged and the sprite cannot be looked up.
        string name = manager.CreateDAlatas([SpriteOf("huge", 1024, 16)]);
        Assert.Equal(1024, manager.mDAltasDic[name]!.GetTexWidth());
        Assert.Null(manager.GetSprite("huge"));
        Assert.Empty(m_log);
    }

    [Fact]
    public void Growing_with_a_list_that_fits_keeps_the_old_sprites()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        string name = manager.CreateDAlatas([SpriteOf("a", 100, 100)]);
        Sprite before = manager.GetSprite("a")!;
        // False means the size stayed at 1024 and nothing was rebuilt. Sprites already handed out
        // remain valid, and b is not taken in although there is room for it.
        Assert.False(manager.CheckExpendDAltas(name, [before, SpriteOf("b", 100, 100)]));
        Assert.Same(before, manager.GetSprite("a"));
        Assert.Null(manager.GetSprite("b"));
    }

    [Fact]
    public void Growing_to_a_new_size_rebuilds_from_the_sprites_own_textures()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        Sprite a = SpriteOf("a", 600, 600, 77);
        string name = manager.CreateDAlatas([a]);
        Sprite handedOut = manager.GetSprite("a")!;
        Texture2D old = manager.mDAltasDic[name]!.tex2D!;
        // The first entry is the sprite cut from the atlas about to be replaced, so its own
        // texture cannot serve as the source; the rebuild has to find the kept texture under the
        // name a.
        var more = new List<Sprite?> { handedOut, SpriteOf("b", 600, 600), SpriteOf("c", 600, 600) };

        Assert.True(manager.CheckExpendDAltas(name, more));
        // The old atlas is checked for destruction only after a frame has passed.
        m_engine.RunFrames(1, 1f / 60f);

        Texture2D grown = manager.mDAltasDic[name]!.tex2D!;
        // The reference itself is not null; a texture converts to false once it has been
        // destroyed.
        Assert.False(old);
        Assert.Equal((2048, 1024), (grown.width, grown.height)); // three 600s side by side
        Sprite rebuilt = manager.GetSprite("a")!;
        Assert.Same(grown, rebuilt.texture);
        // The row length is now 2048, and the red value 77 proves that the pixels of a came
        // through the rebuild.
        Assert.Equal(77, grown.pixelData[(int)rebuilt.rect.y * 2048 + (int)rebuilt.rect.x].r);
        Assert.Same(a.texture, manager.mPrimaryTexture2Ds["a"]);
    }

    [Fact]
    public void A_grow_with_nothing_to_pack_keeps_no_places_from_the_list_before()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        var big = Enumerable.Range(0, 3).Select(i => SpriteOf("big" + i, 600, 600)).ToList<Sprite?>();
        string name = manager.CreateDAlatas(big);
        Assert.Equal(2048, manager.mDAltasDic[name]!.GetTexWidth());

        // A width of 2000 is over the limit, which leaves nothing to pack. The size falls from
        // 2048 back to 1024, and that change too returns true and drops the sprites of the earlier
        // list.
        Assert.True(manager.CheckExpendDAltas(name, [SpriteOf("huge", 2000, 10)]));
        Assert.Equal(1024, manager.mDAltasDic[name]!.GetTexWidth());
        Assert.Empty(manager.mSprites);
    }

    [Fact]
    public void Unknown_atlases_and_repeated_sprite_names_are_errors_to_the_caller()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        Assert.Throws<KeyNotFoundException>(() => manager.CheckExpendDAltas("daltas9", []));
        manager.CreateDAlatas([SpriteOf("a", 10, 10)]);
        Assert.Throws<ArgumentException>(() => manager.CreateDAlatas([SpriteOf("a", 10, 10)]));
    }

    [Fact]
    public void Scripts_pack_their_sprites_and_look_them_up_by_name()
    {
        using Script.ScriptHost host = Script.ScriptHost.Start(engine: m_engine);
        host.Run("""
            local Engine = CS.Brimvale.Engine
            local manager = CS.Brimvale.Animations.DynamicAtlasManager.Instance
            -- The bridge makes no generic types, so the list's type is named in full.
            local listType = CS.System.Type.GetType('System.Collections.Generic.List`1[[Brimvale.Engine.Sprite, Brimvale.Engine]]')
            local list = CS.System.Activator.CreateInstance(listType)
            for i, name in ipairs({ 'icon_a', 'icon_b' }) do
                local sprite = Engine.Sprite.Create(Engine.Texture2D(8 * i, 8))
                sprite.name = name
                list:Add(sprite)
            end
            atlas = manager:CreateDAlatas(list)
            width = manager:GetSprite('icon_b').rect.width
            missing = manager:GetSprite('icon_c')
            """);
        Assert.Equal("daltas1", host.Eval("atlas"));
        // The second sprite is 8 * 2 = 16 wide. The conversion to double keeps the check
        // independent of the number type the script hands back.
        Assert.Equal(16.0, Convert.ToDouble(host.Eval("width")));
        Assert.Null(host.Eval("missing"));
    }

    [Fact]
    public void After_a_clear_the_old_sprites_remain_on_destroyed_textures()
    {
        DynamicAtlasManager manager = DynamicAtlasManager.Instance;
        manager.CreateDAlatas([SpriteOf("a", 10, 10)]);
        manager.ClearAllDAltas();
        m_engine.RunFrames(1, 1f / 60f);
        // Clearing leaves the sprite lookup filled, so a sprite that is not null may still point
        // to a destroyed texture; the texture has to be tested as well.
        Sprite? kept = manager.GetSprite("a");
        Assert.NotNull(kept);
        Assert.False(kept!.texture);
    }
}
