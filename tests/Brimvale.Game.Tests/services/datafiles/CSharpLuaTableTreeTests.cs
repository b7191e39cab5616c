/*
 * Checks changes to a tree in memory. Each node keeps TotalWrite, the number of values in itself
 * and in the tables below it, and a change in a child is passed up to the tables that hold it. The
 * tests change, attach and detach nodes and read the totals after each step, then check the order
 * of keys through LuaTableDump.
 */
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class CSharpLuaTableTreeTests
{
    [Fact]
    public void SetField_stores_replaces_and_removes_with_the_counts()
    {
        var parent = new CSharpLuaTable();
        var child = new CSharpLuaTable();
        parent["c"] = child;

        // Setting a twice replaces its value and counts once; with b that makes 2, in the child
        // and in its parent alike.
        Assert.True(child.SetField("a", "1"));
        Assert.True(child.SetField("a", "2"));
        Assert.True(child.SetField("b", "x"));
        Assert.Equal("2", child.GetField("a"));
        Assert.Equal(2, child.TotalWrite);
        Assert.Equal(2, parent.TotalWrite);

        Assert.True(child.SetField("a", null));
        Assert.Null(child.GetField("a"));
        Assert.Equal(1, parent.TotalWrite);

        // None for a key that is not there stores nothing.
        Assert.True(child.SetField("missing", null));
        Assert.False(child.Value.ContainsKey("missing"));
        Assert.Equal(1, parent.TotalWrite);
    }

    [Fact]
    public void Attaching_detaching_and_replacing_children_keeps_the_totals()
    {
        var root = new CSharpLuaTable();
        CSharpLuaTable loaded = CSharpLuaTable.ParseFromString("a=1,b=2,t={c=3,},");
        root["save"] = loaded;
        Assert.Equal(3, root.TotalWrite);

        // A change deep inside a parsed tree reaches the root.
        loaded["t"]!.SetField("d", "4");
        Assert.Equal(4, root.TotalWrite);

        var small = new CSharpLuaTable();
        small.SetField("x", "1");
        root["save"] = small;
        // Replacing loaded takes its 4 values off the root and adds the 1 of small. From then on
        // loaded is detached, so its later change must not reach the root.
        Assert.Equal(1, root.TotalWrite);
        loaded.SetField("e", "5");
        Assert.Equal(1, root.TotalWrite);

        root["save"] = null;
        Assert.Null(root["save"]);
        Assert.Equal(0, root.TotalWrite);
    }

    [Fact]
    public void A_table_cannot_be_attached_below_itself()
    {
        var a = new CSharpLuaTable();
        var b = new CSharpLuaTable();
        a["b"] = b;
        Assert.Throws<ArgumentException>(() => a["self"] = a);
        // Here a already holds b, so putting a below b would close a loop that a walk down the
        // tree could not leave.
        Assert.Throws<ArgumentException>(() => b["a"] = a);
        // Sharing a child between two places is not a cycle.
        a["again"] = b;
        Assert.Same(b, a["again"]);
    }

    [Fact]
    public void Sort_puts_integer_keys_first_by_value_then_the_rest_by_text()
    {
        // By text "10" would come before "2"; by value the order is -1, 2, 10. The table 3 comes
        // after b because the dump prints tables after values, but it still precedes t.
        CSharpLuaTable root = CSharpLuaTable.ParseFromString("[\"10\"]=1,[\"2\"]=1,b=1,a=1,[\"2147483647\"]=1,[\"-1\"]=1,t={z=1,y=1,},[\"3\"]={},");
        root.Sort();
        Assert.Equal("{-1=1 2=1 10=1 2147483647=1 a=1 b=1 3={} t={y=1 z=1}}", LuaTableDump.Of(root));
    }

    [Fact]
    public void A_key_removed_and_another_added_takes_its_place_in_the_order()
    {
        CSharpLuaTable root = CSharpLuaTable.ParseFromString("a=1,b=2,c=3,");
        root.SetField("b", null);
        root.SetField("d", "4");
        // After a removal the order is no longer that of insertion: d was added last but stands
        // before c.
        Assert.Equal("{a=1 d=4 c=3}", LuaTableDump.Of(root));
    }
}
