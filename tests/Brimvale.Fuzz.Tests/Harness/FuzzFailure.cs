namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>
/// An input a reader failed on, and how: an undocumented exception, a hang, or an allocation far
/// beyond the input. <see cref="Kind"/> groups failures with one cause (the exception type and where it was thrown).
/// </summary>
public sealed record FuzzFailure(byte[] Input, string Kind, string What)
{
    public override string ToString() =>
        $"{What} (input of {Input.Length} bytes: {Convert.ToHexString(Input.AsSpan(0, Math.Min(Input.Length, 48)))}{(Input.Length > 48 ? "..." : "")})";
}
