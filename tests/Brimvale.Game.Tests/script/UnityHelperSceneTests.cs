/*
 * Runs UnityHelper's scene operations from Lua and checks their effect on objects built in C#.
 * Each test makes its objects, hands them to the script as globals, calls through H, and then
 * reads either a Lua result or the objects' own state. xUnit builds a new instance of the class
 * for each test case, so the script host in m_host lives for one case and Dispose ends it. The
 * target polygon and the region builders below serve the overlap tests; the other tests build
 * their own objects.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Tilemaps;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Script;

/// <summary>2D overlap, renderer ignoring, followers and tile-map materials, called from Lua.</summary>
public sealed class UnityHelperSceneTests : IDisposable
{
    private const string PRELUDE = "H = CS.Brimvale.Script.UnityHelper\n";
    /// <summary>
    /// PRELUDE sets H as a Lua global, so chunks run later through Run or Eval can use it without
    /// repeating the type path.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start(PRELUDE);

    public void Dispose() => m_host.Dispose();

    // The target: a polygon square from (-1, -1) to (1, 1) at the origin.
    private static GameObject Target()
    {
        var go = new GameObject("Sofa");
        go.AddComponent<PolygonCollider2D>().points = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        return go;
    }

    /// <summary>
    /// Makes an object, moves it to the given x and y, then lets the callback add its collider. The
    /// z of 5 differs from the target's 0, so a region that is found shows that depth does not
    /// count in the overlap.
    /// </summary>
    private static GameObject Region(string name, Vector2 at, Action<GameObject> add)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 5f);
        add(go);
        return go;
    }

    /// <summary>
    /// Returns a callback for Region instead of a collider, so size and trigger flag are fixed at
    /// the call and applied once the object exists.
    /// </summary>
    private static Action<GameObject> Box(float w, float h, bool trigger = false) => go =>
    {
        var box = go.AddComponent<BoxCollider2D>();
        (box.size, box.isTrigger) = (new Vector2(w, h), trigger);
    };

    private static Action<GameObject> Disc(float r, bool trigger = false) => go =>
    {
        var disc = go.AddComponent<CircleCollider2D>();
        (disc.radius, disc.isTrigger) = (r, trigger);
    };

    [Fact]
    public void Overlapping_regions_on_the_default_layer_triggers_included_are_found_in_scene_order()
    {
        // The target has a collider too, but its name is not in the expected list, so an object
        // must not report itself.
        GameObject target = Target();
        // Spans 0.5 to 2.5 on both axes and so covers the target's corner at (1, 1).
        Region("Corner box", new Vector2(1.5f, 1.5f), Box(2, 2));
        Region("Far box", new Vector2(5, 0), Box(2, 2));
        // The disc's lowest point is at y 0.8, under the square's top edge at 1, so the two
        // overlap.
        Region("Trigger disc", new Vector2(0, 1.8f), Disc(1, trigger: true));
        // The nearest point of the square is its corner (1, 1), about 2.12 away, which is more
        // than the radius of 1.
        Region("Far disc", new Vector2(2.5f, 2.5f), Disc(1));
        // The bar runs from x -3 to 3 and y -0.25 to 0.25. Neither shape has a corner inside the
        // other, so a test of corners alone would miss it.
        Region("Crossing bar", Vector2.Zero, Box(6, 0.5f));
        // This box and the next lie in the middle of the target, so only the layer and the
        // disabled collider can keep them out of the result.
        Region("UI box", Vector2.Zero, go =>
        {
            Box(1, 1)(go);
            go.layer = LayerMask.NameToLayer("UI");
        });
        Region("Off box", Vector2.Zero, go =>
        {
            Box(1, 1)(go);
            go.GetComponent<BoxCollider2D>()!.enabled = false;
        });
        // The triangle lies wholly inside the square and no edges cross, so containment must count
        // as overlap.
        Region("Inside polygon", new Vector2(0.2f, 0.2f), go => go.AddComponent<PolygonCollider2D>().points = [new(0, 0), new(0.1f, 0), new(0, 0.1f)]);
        m_host.Lua.SetGlobal("target", target);

        // The returned list is a .NET object, indexed from 0 to Count - 1, while the Lua table it
        // is copied into starts at 1.
        m_host.Run("""
            local found = H.GetColliderTriggerGameobject(target)
            names = {}
            for i = 0, found.Count - 1 do names[#names + 1] = found[i].name end
            names = table.concat(names, ',')
            """);

        Assert.Equal("Corner box,Trigger disc,Crossing bar,Inside polygon", m_host.Eval("names"));
    }

    [Fact]
    public void At_most_99_regions_are_reported()
    {
        GameObject target = Target();
        for (int i = 0; i < 120; i++)
        {
            // All 120 discs sit at the target's centre, so the limit alone decides the count.
            Region($"Pebble{i}", Vector2.Zero, Disc(0.1f));
        }
        m_host.Lua.SetGlobal("target", target);
        Assert.Equal((long)99, m_host.Eval("H.GetColliderTriggerGameobject(target).Count"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_without_a_polygon_region_or_none_gives_an_empty_list(bool none)
    {
        m_host.Lua.SetGlobal("target", none ? null : Region("Box", Vector2.Zero, Box(1, 1)));
        Assert.Equal((long)0, m_host.Eval("H.GetColliderTriggerGameobject(target).Count"));
        Assert.Contains(m_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("no polygon region"));
    }

    [Theory]
    [InlineData(true, 0u, false)]
    [InlineData(false, 2u, true)]
    public void IgnoreRenderer_takes_regions_and_followers_with_the_renderers(bool ignore, uint mask, bool enabled)
    {
        var root = new GameObject("Table");
        var sprite = root.AddComponent<SpriteRenderer>();
        var region = root.AddComponent<BoxCollider2D>();
        var leg = new GameObject("Leg");
        leg.transform.SetParent(root.transform, false);
        // The leg is inactive while the call runs, so the search through the children has to
        // include inactive objects for its collider to change.
        leg.SetActive(false);
        var legRegion = leg.AddComponent<CircleCollider2D>();
        var follower = root.AddComponent<UIFollowEntity>();
        var nameTag = new GameObject("NameTag");
        follower.SetUITarget(nameTag);
        m_host.Lua.SetGlobal("root", root);

        m_host.Run($"H.IgnoreRenderer(root, {(ignore ? "true" : "false")})");

        // Ignoring sets the mask to 0 and disables the colliders; the reverse call gives mask 2
        // and enabled colliders. The follower's mask goes with the sprite's, and its UI target is
        // hidden or shown to match.
        Assert.Equal((mask, mask), (sprite.renderingLayerMask, follower.renderingLayerMask));
        Assert.Equal((enabled, enabled), (region.enabled, legRegion.enabled));
        Assert.Equal(!ignore, nameTag.activeSelf);
    }

    [Fact]
    public void A_UI_element_is_set_to_follow_an_entity_and_removed_again()
    {
        var entity = new GameObject("Dog");
        var tag = new GameObject("DogTag");
        m_host.Lua.SetGlobal("entity", entity);
        m_host.Lua.SetGlobal("tag", tag);

        // The removal comes first, while the entity has no follower yet, and must pass without an
        // error.
        m_host.Run("H.RemoveFloatUIEntityComponent(tag, entity) H.AddFloatUIEntityComponent(tag, entity)");
        var follower = entity.GetComponent<UIFollowEntity>()!;
        Assert.Equal([tag], follower.uiGameObject);
        m_host.Run("H.AddFloatUIEntityComponent(CS.Brimvale.Engine.GameObject('CatTag'), entity)");
        // A second element joins the follower that is already there; another UIFollowEntity would
        // make Assert.Single fail.
        Assert.Same(follower, Assert.Single(entity.GetComponents<UIFollowEntity>()));
        m_host.Run("H.RemoveFloatUIEntityComponent(tag, entity)");
        Assert.Equal(["CatTag"], follower.uiGameObject!.Select(g => g.name));
    }

    [Fact]
    public void Tile_map_renderers_get_a_material_each_by_shader_name()
    {
        var grid = new GameObject("Grid", typeof(Grid));
        var floor = new GameObject("Floor", typeof(Tilemap), typeof(TilemapRenderer));
        floor.transform.SetParent(grid.transform, false);
        var walls = new GameObject("Walls", typeof(Tilemap), typeof(TilemapRenderer));
        walls.transform.SetParent(grid.transform, false);
        m_host.Lua.SetGlobal("grid", grid);

        m_host.Run("H.SetTilemapRenderMaterialByShaderName(grid, 'Sprites/Default') H.SetTilemapRenderMaterialByShaderName(grid, '')");

        Material? a = floor.GetComponent<TilemapRenderer>()!.sharedMaterial, b = walls.GetComponent<TilemapRenderer>()!.sharedMaterial;
        Assert.Equal("Sprites/Default", a?.shader.name);
        // Both renderers use the same shader, yet each must hold its own material instance, so
        // that a change to one does not show on the other.
        Assert.NotSame(a, b);
    }
}
