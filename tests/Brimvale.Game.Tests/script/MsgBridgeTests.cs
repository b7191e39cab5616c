/*
 * Pins the exact JSON text that the MsgBridge builders produce and the values Dic reads back from
 * such text. The comparisons are on whole strings, so a change in entry order, spacing or escaping
 * fails them.
 */
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

public class MsgBridgeTests
{
    [Fact]
    public void An_object_is_compact_JSON_in_insertion_order_without_null_entries()
    {
        string json = MsgBridge.Builder()
            .Add("result", true)
            .Add("order", "订单-7 \"quoted\"")
            .Add("missing", null)
            .Add("time", 1735689600123L)
            .Add("prop", new List<int> { 3, 1 })
            .Add("inner", MsgBridge.Builder().Add("n", 1))
            .Json();

        Assert.Equal("""{"result":true,"order":"订单-7 \"quoted\"","time":1735689600123,"prop":[3,1],"inner":{"n":1}}""", json);
    }

    [Fact]
    public void Entries_are_replaced_and_removed_and_an_only_null_entry_leaves_an_empty_object()
    {
        // Traced: a=1 and b=2, then a becomes 3, Mod with null takes b out of the output, deleting
        // an absent key does no harm, and Mod on the new key c adds it.
        MsgBridge bridge = MsgBridge.Builder().Add("a", 1).Add("b", 2).Mod("a", 3).Mod("b", null).Del("missing").Del("b").Mod("c", "x");

        Assert.Equal("""{"a":3,"c":"x"}""", bridge.Json());
        Assert.Equal("{}", MsgBridge.Builder().Add("error", null).Json());
        Assert.Throws<ArgumentException>(() => MsgBridge.Builder().Add("a", 1).Add("a", 2));
    }

    [Fact]
    public void A_list_holds_values_and_bridges_as_objects()
    {
        string json = MsgBridge.ListBuilder()
            .Add(MsgBridge.Builder().Add("id", 1).Add("isRead", false))
            .Add(null)
            .Add("text")
            .Json();

        Assert.Equal("""[{"id":1,"isRead":false},"text"]""", json);
        Assert.Equal("[]", MsgBridge.ListBuilder().Json());
        // A list takes values only; the Add overload with a key throws on it.
        Assert.Throws<InvalidOperationException>(() => MsgBridge.ListBuilder().Add("key", 1));
    }

    [Fact]
    public void Dic_reads_a_JSON_object_text()
    {
        Dictionary<string, object>? values = MsgBridge.Dic("""{"id":7,"name":"花园"}""");
        Dictionary<string, int>? numbers = MsgBridge.Dic<int>("""{"a":1,"b":2}""");

        // Without a target type a JSON integer comes back as a long, hence 7L; Dic<int> gives
        // plain ints.
        Assert.Equal(7L, values!["id"]);
        Assert.Equal("花园", values["name"]);
        Assert.Equal(2, numbers!["b"]);
        Assert.Null(MsgBridge.Dic(null));
    }
}
