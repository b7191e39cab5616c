/*
 * Checks which members scripts can reach when the contract lists allowed names for a type. Tile
 * allows three names, Marker allows none, and their base class Shape has no entry. The constructor
 * publishes an instance of Tile and of Marker, plus the type Tile for static access. A visible
 * member yields a value, while a hidden one raises an error at the script's line.
 */
namespace Brimvale.Scripting.Tests;

public sealed class HostTypesTests : IDisposable
{
    /// <summary>
    /// An empty list is not the same as no entry: it hides Marker's own Hidden field, while a type
    /// without an entry shows its public members. Members inherited from Shape or object stay
    /// visible without being listed.
    /// </summary>
    private readonly LuaEnv m_env = new(new LuaContract
    {
        MemberAllowLists = new Dictionary<Type, IReadOnlyList<string>>
        {
            [typeof(Tile)] = ["X", "Refresh", "Count"],
            [typeof(Marker)] = [],
        },
    });

    public HostTypesTests()
    {
        m_env.SetGlobal("tile", new Tile());
        m_env.SetGlobal("marker", new Marker());
        m_env.DoString("Tile = CS.Brimvale.Scripting.Tests.Tile");
    }

    public void Dispose() => m_env.Dispose();

    [Theory]
    [InlineData("return tile.X")]
    [InlineData("tile.X = 5 return tile.X")]
    [InlineData("tile:Refresh() return tile.X")]
    [InlineData("return tile:Area()")]
    [InlineData("return tile.Label")]
    [InlineData("return Tile.Count()")]
    [InlineData("return marker:Area()")]
    [InlineData("return tile:ToString()")]
    public void Listed_and_inherited_members_stay_visible(string chunk) => Assert.NotNull(m_env.DoString(chunk)[0]);

    /// <summary>
    /// Reads, writes and calls are covered for instance members and writes and calls for static
    /// ones, as a list enforced only on reads would still let scripts change state.
    /// </summary>
    [Theory]
    [InlineData("return tile.Y", "Tile.Y")]
    [InlineData("tile.Y = 1", "Tile.Y")]
    [InlineData("tile:Clear()", "Tile.Clear")]
    [InlineData("return Tile.Secret()", "Tile.Secret")]
    [InlineData("Tile.Shared = 2", "Tile.Shared")]
    [InlineData("return marker.Hidden", "Marker.Hidden")]
    public void Members_off_the_allow_list_raise_at_the_script_line(string chunk, string member)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString("\n" + chunk, "View"));
        Assert.Equal($"[string \"View\"]:2: {member} is not exposed to scripts", error.LuaMessage);
    }

    [Fact]
    public void Types_outside_the_lists_expose_all_public_members()
    {
        // Shape itself is not in the contract, and the lists of the types derived from it must not
        // affect it.
        m_env.SetGlobal("shape", new Shape());
        Assert.Equal(new object?[] { "s", 1L }, m_env.DoString("return shape.Label, shape:Area()"));
    }
}

public class Shape
{
    public string Label = "s";

    public int Area() => 1;
}

public sealed class Tile : Shape
{
    public static int Shared;

    public int X { get; set; } = 1;

    public int Y { get; set; } = 2;

    public static int Count() => 3;

    public static int Secret() => 4;

    public void Refresh() => X = 9;

    public void Clear() => X = 0;
}

public sealed class Marker : Shape
{
    public int Hidden = 1;
}
