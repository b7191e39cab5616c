using System.Globalization;

namespace Brimvale.Scripting;

/// <summary>
/// Writes a double the way rapidjson does: the shortest digits that read back to the same value,
/// always with a fraction or an exponent so that the reader sees a float ("1.0", "1e30", "1.5e-7").
/// </summary>
internal static class JsonNumber
{
    public static int WriteDouble(double value, Span<byte> output)
    {
        if (value == 0)
        {
            // rapidjson writes the negative zero as the integer 0.
            return Copy(double.IsNegative(value) ? "0"u8 : "0.0"u8, output);
        }
        // "E16" is not shortest; "R" is, in either plain or exponent form: read digits and exponent from it.
        Span<char> buffer = stackalloc char[40];
        value.TryFormat(buffer, out int written, "R", CultureInfo.InvariantCulture);
        ReadOnlySpan<char> text = buffer[..written];
        int pos = 0;
        if (value < 0)
        {
            output[pos++] = (byte)'-';
            text = text[1..];
        }
        int exponentAt = text.IndexOf('E');
        int exponent = exponentAt < 0 ? 0 : int.Parse(text[(exponentAt + 1)..], CultureInfo.InvariantCulture);
        ReadOnlySpan<char> mantissa = exponentAt < 0 ? text : text[..exponentAt];
        Span<byte> digits = stackalloc byte[32];
        int length = 0;
        int pointAt = -1;
        foreach (char c in mantissa)
        {
            if (c == '.')
            {
                pointAt = length;
            }
            else
            {
                digits[length++] = (byte)c;
            }
        }
        if (pointAt < 0)
        {
            pointAt = length;
        }
        int leading = 0;
        while (leading < length - 1 && digits[leading] == (byte)'0')
        {
            leading++;
        }
        int trailing = length;
        while (trailing > leading + 1 && digits[trailing - 1] == (byte)'0')
        {
            trailing--;
        }
        // value = 0.d1d2...dn x 10^kk, with n significant digits.
        int kk = pointAt - leading + exponent;
        Span<byte> significant = digits[leading..trailing];
        return pos + Prettify(significant, kk, output[pos..]);
    }

    private static int Prettify(ReadOnlySpan<byte> digits, int kk, Span<byte> output)
    {
        int n = digits.Length;
        int pos = 0;
        if (n <= kk && kk <= 21)
        {
            pos += Copy(digits, output);
            output.Slice(pos, kk - n).Fill((byte)'0');
            pos += kk - n;
            pos += Copy(".0"u8, output[pos..]);
        }
        else if (0 < kk && kk <= 21)
        {
            pos += Copy(digits[..kk], output);
            output[pos++] = (byte)'.';
            pos += Copy(digits[kk..], output[pos..]);
        }
        else if (-6 < kk && kk <= 0)
        {
            pos += Copy("0."u8, output);
            output.Slice(pos, -kk).Fill((byte)'0');
            pos += -kk;
            pos += Copy(digits, output[pos..]);
        }
        else
        {
            output[pos++] = digits[0];
            if (n > 1)
            {
                output[pos++] = (byte)'.';
                pos += Copy(digits[1..], output[pos..]);
            }
            output[pos++] = (byte)'e';
            (kk - 1).TryFormat(output[pos..], out int exponentLength, default, CultureInfo.InvariantCulture);
            pos += exponentLength;
        }
        return pos;
    }

    private static int Copy(ReadOnlySpan<byte> bytes, Span<byte> output)
    {
        bytes.CopyTo(output);
        return bytes.Length;
    }
}
