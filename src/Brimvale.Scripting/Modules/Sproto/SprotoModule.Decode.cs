/*
 * Turns a sproto blob into a Lua table. Decode checks the arguments and hands over to
 * DecodeStruct, which walks the tags of one struct, pushes each known field's name and value and
 * stores the pair in the table. Values held in the header go through PushInline, payloads through
 * PushData or PushArray, and these last two call DecodeStruct again for nested structs, one level
 * deeper. A false or negative result travels straight up without tidying the Lua stack; Decode
 * alone cuts it back.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using KeraLua;

namespace Brimvale.Scripting;

internal sealed unsafe partial class SprotoModule
{
    /// <summary>
    /// Returns the table and the number of bytes consumed. A nil or null type yields no results,
    /// while a bad type handle raises an error.
    /// </summary>
    private int Decode(IntPtr state)
    {
        if (!TryGetType(1, out SprotoType? type, out string? error))
        {
            return 0;
        }
        if (error is not null)
        {
            return env.RaiseError(error);
        }
        if (!TryGetBuffer(2, out ReadOnlySpan<byte> blob))
        {
            return env.RaiseError("bad argument #2 to 'decode' (string expected)");
        }
        // A table passed as third argument is filled in place, so fields the blob lacks keep the
        // values they had.
        if (State.IsTable(3))
        {
            State.PushCopy(3);
        }
        else
        {
            State.NewTable();
        }
        int result = State.GetTop();
        int consumed = DecodeStruct(type!, blob, result, 0);
        if (consumed < 0)
        {
            // Failed helpers leave names and half-built tables behind; this drops them together
            // with the result. Fields already stored in a caller's table stay there.
            State.SetTop(result - 1);
            return env.RaiseError("decode error");
        }
        State.SetTop(result);
        State.PushInteger(consumed);
        return 2;
    }

    /// <summary>Fills the table at <paramref name="table"/>; returns the bytes consumed, or -1 on a malformed blob.</summary>
    private int DecodeStruct(SprotoType type, ReadOnlySpan<byte> blob, int table, int depth)
    {
        // Depths 0 to 63 are accepted, which bounds recursion on nested input. The six stack slots
        // cover the worst field, a map: field name, array, entry, key and value.
        if (depth >= MAX_DEPTH || !State.CheckStack(6) || !SprotoStructReader.TryOpen(blob, out SprotoStructReader reader))
        {
            return -1;
        }
        while (reader.TryNext(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            SprotoField? field = type.FieldByTag(tag);
            if (field is null)
            {
                // A tag the schema doesn't know is skipped, so a blob with extra fields still
                // decodes.
                continue;
            }
            LuaNative.PushBytes(L, field.NameBytes);
            // A value of zero or more came from the header itself; a negative one means the
            // content is in the payload.
            bool ok = value >= 0 ? PushInline(field, value) : field.Array ? PushArray(field, payload, depth) : PushData(field, payload, depth);
            if (!ok)
            {
                return -1;
            }
            State.RawSet(table);
        }
        // The loop also ends when the reader fails, so the end of the fields has to be told apart
        // from a malformed blob.
        return reader.Failed ? -1 : reader.Consumed;
    }

    /// <summary>
    /// Only single integers and booleans fit in the header. For other fields it returns false with
    /// nothing pushed, which rejects the blob.
    /// </summary>
    private bool PushInline(SprotoField field, int value)
    {
        if (field.Array)
        {
            return false;
        }
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                PushInteger(field, value);
                return true;
            case SprotoFieldKind.Boolean:
                State.PushBoolean(value != 0);
                return true;
            default:
                return false;
        }
    }

    private void PushInteger(SprotoField field, long value)
    {
        // Decimal is the scale factor: with 100, a stored 314 becomes 3.14. The result is a float
        // even when it divides evenly, so 300 gives 3.0.
        if (field.Decimal > 0)
        {
            State.PushNumber((double)value / field.Decimal);
        }
        else
        {
            State.PushInteger(value);
        }
    }

    private bool PushData(SprotoField field, ReadOnlySpan<byte> payload, int depth)
    {
        // The payload length selects the integer width, and 4-byte values are sign-extended. A
        // length that fits no case, such as 3 for an integer, falls to the default and fails the
        // decode.
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer when payload.Length == 4:
                PushInteger(field, BinaryPrimitives.ReadInt32LittleEndian(payload));
                return true;
            case SprotoFieldKind.Integer when payload.Length == 8:
                PushInteger(field, BinaryPrimitives.ReadInt64LittleEndian(payload));
                return true;
            case SprotoFieldKind.Double when payload.Length == 8:
                State.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(payload));
                return true;
            case SprotoFieldKind.String:
                LuaNative.PushBytes(L, payload);
                return true;
            case SprotoFieldKind.Struct:
                State.NewTable();
                return DecodeStruct(field.Struct!, payload, State.GetTop(), depth + 1) >= 0;
            default:
                return false;
        }
    }

    /// <summary>
    /// Leaves the new array on the stack above the field name, where DecodeStruct expects the
    /// value.
    /// </summary>
    private bool PushArray(SprotoField field, ReadOnlySpan<byte> payload, int depth)
    {
        State.NewTable();
        int array = State.GetTop();
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
            case SprotoFieldKind.Double:
                {
                    // An empty number array is written without its width byte, so there is nothing
                    // to read at index 0.
                    if (payload.Length == 0)
                    {
                        return true;
                    }
                    int width = payload[0];
                    // The first byte gives the element width and the rest must be whole elements:
                    // 9 bytes with width 4 hold (9 - 1) / 4 = 2 integers.
                    if (width is not (4 or 8) || (payload.Length - 1) % width != 0 || (field.Kind == SprotoFieldKind.Double && width != 8))
                    {
                        return false;
                    }
                    long n = (payload.Length - 1) / width;
                    for (long i = 0; i < n; i++)
                    {
                        ReadOnlySpan<byte> item = payload.Slice(1 + (int)i * width, width);
                        if (field.Kind == SprotoFieldKind.Double)
                        {
                            State.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(item));
                        }
                        else
                        {
                            PushInteger(field, width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item));
                        }
                        State.RawSetInteger(array, i + 1);
                    }
                    return true;
                }
            case SprotoFieldKind.Boolean:
                for (int i = 0; i < payload.Length; i++)
                {
                    State.PushBoolean(payload[i] != 0);
                    State.RawSetInteger(array, i + 1);
                }
                return true;
            default:
                {
                    // Strings and structs each carry their own 4-byte length, so the payload is
                    // walked item by item.
                    int pos = 0;
                    long n = 0;
                    while (pos < payload.Length)
                    {
                        if (payload.Length - pos < 4)
                        {
                            return false;
                        }
                        uint length = BinaryPrimitives.ReadUInt32LittleEndian(payload[pos..]);
                        // Compared as unsigned before the cast to int, so a length above
                        // int.MaxValue is refused here instead of turning negative. With 10 bytes
                        // left, the largest valid length is 6.
                        if (length > (uint)(payload.Length - pos - 4))
                        {
                            return false;
                        }
                        ReadOnlySpan<byte> item = payload.Slice(pos + 4, (int)length);
                        pos += 4 + (int)length;
                        if (field.Kind == SprotoFieldKind.String)
                        {
                            LuaNative.PushBytes(L, item);
                            State.RawSetInteger(array, ++n);
                            continue;
                        }
                        State.NewTable();
                        int element = State.GetTop();
                        if (DecodeStruct(field.Struct!, item, element, depth + 1) < 0)
                        {
                            return false;
                        }
                        if (field.Map)
                        {
                            LuaNative.PushBytes(L, field.Key!.NameBytes);
                            State.RawGet(element);
                            LuaNative.PushBytes(L, field.Value!.NameBytes);
                            State.RawGet(element);
                            // The key sits below the value. A nil key can't index a Lua table, so
                            // an entry without one fails the decode; a nil value merely leaves the
                            // key unset.
                            if (State.IsNil(-2))
                            {
                                return false;
                            }
                            State.RawSet(array);
                            // RawSet took the key and value; the temporary entry table is still on
                            // the stack.
                            State.Pop(1);
                        }
                        else if (field.Key is not null)
                        {
                            LuaNative.PushBytes(L, field.Key.NameBytes);
                            State.RawGet(element);
                            if (State.IsNil(-1))
                            {
                                return false;
                            }
                            // Moves the key below the element, the order RawSet needs. When two
                            // elements share a key, the later one replaces the earlier.
                            State.Insert(-2);
                            State.RawSet(array);
                        }
                        else
                        {
                            State.RawSetInteger(array, ++n);
                        }
                    }
                    return true;
                }
        }
    }
}
