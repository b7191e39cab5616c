using System.Buffers.Binary;
using System.Text;

namespace Brimvale.Testing;

/// <summary>
/// Writes binary sproto schemas for tests, straight from the wire format (a group of types and
/// protocols is itself a sproto message), independently of the module under test.
/// </summary>
public static class SprotoSchemaWriter
{
    public const int INTEGER = 0;
    public const int BOOLEAN = 1;
    public const int STRING = 2;
    public const int DOUBLE = 3;

    public static byte[] Group(byte[][] types, byte[][] protocols) => Struct((0, types), (1, protocols));

    public static byte[] Type(string name, params byte[][] fields) => Struct((0, name), (1, fields));

    /// <summary>A field: a built-in kind, or a struct when <paramref name="buildin"/> is null and
    /// <paramref name="type"/> is the struct's index.</summary>
    public static byte[] Field(string name, int tag, int? buildin, int? type = null, bool array = false, int? key = null, bool map = false) =>
        Struct((0, name), (1, buildin), (2, type), (3, tag), (4, array ? true : null), (5, key), (6, map ? true : null));

    public static byte[] Protocol(string name, int tag, int? request = null, int? response = null, bool confirm = false) =>
        Struct((0, name), (1, tag), (2, request), (3, response), (4, confirm ? true : null));

    /// <summary>A struct from (tag, value) pairs in tag order; null values are left out. Values: int,
    /// bool, string, or an array of encoded structs.</summary>
    public static byte[] Struct(params (int Tag, object? Value)[] fields)
    {
        var slots = new List<ushort>();
        var data = new List<byte>();
        int lastTag = -1;
        foreach ((int tag, object? value) in fields)
        {
            if (value is null)
            {
                continue;
            }
            if (tag - lastTag > 1)
            {
                slots.Add((ushort)(2 * (tag - lastTag - 1) - 1));
            }
            lastTag = tag;
            switch (value)
            {
                case bool b:
                    slots.Add((ushort)(b ? 4 : 2));
                    break;
                case int i when i is >= 0 and < 0x7FFF:
                    slots.Add((ushort)((i + 1) * 2));
                    break;
                case int i:
                    slots.Add(0);
                    AddEntry(data, BitConverter.GetBytes(i));
                    break;
                case string s:
                    slots.Add(0);
                    AddEntry(data, Encoding.UTF8.GetBytes(s));
                    break;
                case byte[][] items:
                    slots.Add(0);
                    var array = new List<byte>();
                    foreach (byte[] item in items)
                    {
                        AddEntry(array, item);
                    }
                    AddEntry(data, [.. array]);
                    break;
                default:
                    throw new ArgumentException($"unsupported value {value}");
            }
        }
        var output = new List<byte>();
        AddUInt16(output, (ushort)slots.Count);
        foreach (ushort slot in slots)
        {
            AddUInt16(output, slot);
        }
        output.AddRange(data);
        return [.. output];
    }

    private static void AddUInt16(List<byte> output, ushort value)
    {
        output.Add((byte)value);
        output.Add((byte)(value >> 8));
    }

    private static void AddEntry(List<byte> output, byte[] bytes)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)bytes.Length);
        output.AddRange(length);
        output.AddRange(bytes);
    }
}
