/*
 * Pins the exact JSON text that the wrappers and the server envelope write, so a renamed or
 * reordered member fails a test here. The list and map tests serialize, compare the literal text,
 * then read that same text back; the tests after them start from hand-written JSON to reach uneven
 * and repeated input. The last test uses no JSON and checks when a two-key map creates its inner
 * maps.
 */
using Brimvale.Services;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Services;

public class SerializationTests
{
    [Fact]
    public void A_list_travels_as_target()
    {
        string json = JsonConvert.SerializeObject(new Serialization<int>([3, 1, 2]));
        Assert.Equal("{\"target\":[3,1,2]}", json);
        Assert.Equal([3, 1, 2], JsonConvert.DeserializeObject<Serialization<int>>(json)!.ToList());
    }

    [Fact]
    public void A_map_travels_as_keys_and_values_paired_by_position()
    {
        // "b" goes in before "a" so that a writer which sorted its keys would fail the text
        // comparison below.
        var map = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        string json = JsonConvert.SerializeObject(new Serialization<string, int>(map));
        Assert.Equal("{\"keys\":[\"b\",\"a\"],\"values\":[2,1]}", json);
        Assert.Equal(map, JsonConvert.DeserializeObject<Serialization<string, int>>(json)!.ToDictionary());
    }

    [Fact]
    public void Reading_pairs_up_to_the_shorter_list()
    {
        // Three keys meet two values: "c" has no partner and is dropped without an exception.
        var read = JsonConvert.DeserializeObject<Serialization<string, int>>("{\"keys\":[\"a\",\"b\",\"c\"],\"values\":[1,2]}")!;
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, read.ToDictionary());
    }

    [Fact]
    public void A_repeated_key_is_an_error_naming_it()
    {
        var error = Assert.Throws<JsonSerializationException>(() =>
            JsonConvert.DeserializeObject<Serialization<string, int>>("{\"keys\":[\"a\",\"a\"],\"values\":[1,2]}"));
        Assert.Contains("the key a appears twice", error.Message);
    }

    [Fact]
    public void ServerData_reads_the_envelope()
    {
        var data = JsonConvert.DeserializeObject<ServerData<List<string>>>("{\"code\":200,\"message\":\"ok\",\"data\":[\"x\"]}")!;
        Assert.Equal(200, data.code);
        Assert.Equal("ok", data.message);
        Assert.Equal(["x"], data.data);
        Assert.Equal("{\"code\":0,\"message\":null,\"data\":0}", JsonConvert.SerializeObject(new ServerData<int>()));
    }

    [Fact]
    public void MultiKeyDictionary_creates_inner_maps_on_read()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("garden", 1));
        Assert.False(map.ContainsKey("garden"));
        // Reading through the indexer stores an empty inner map, which is why
        // ContainsKey("garden") turns from false to true; the ContainsKey calls above add nothing.
        Assert.Empty(map["garden"]);
        Assert.True(map.ContainsKey("garden"));
        map["garden"][1] = "rose";
        Assert.True(map.ContainsKey("garden", 1));
        Assert.False(map.ContainsKey("garden", 2));
    }
}
