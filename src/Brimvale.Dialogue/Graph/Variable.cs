using System.Globalization;

namespace Brimvale.Dialogue;

/// <summary>A named, typed value on a blackboard. Its type is fixed when it is declared.</summary>
public sealed class Variable
{
    private object m_value;

    internal Variable(string name, VariableType type, object value)
    {
        this.name = name;
        this.type = type;
        m_value = value;
    }

    public string name { get; }

    public VariableType type { get; }

    public object value
    {
        get => m_value;
        set => m_value = Convert(value, type) ?? throw new DialogueGraphException(
            $"Variable \"{name}\" holds {type.ToString().ToLowerInvariant()} values; {value ?? "nil"} is not one.");
    }

    /// <summary>The value as text, the way it is substituted into statements.</summary>
    public string ToText() => m_value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => m_value.ToString() ?? string.Empty,
    };

    /// <summary>The value converted to <paramref name="type"/>, or null when it cannot be.</summary>
    internal static object? Convert(object? value, VariableType type)
    {
        switch (type, value)
        {
            case (VariableType.String, string s):
                return s;
            case (VariableType.Bool, bool b):
                return b;
            case (VariableType.Int, long or int or short or byte):
                return System.Convert.ToInt64(value, CultureInfo.InvariantCulture);
            case (VariableType.Int, double d) when d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue:
                return (long)d;
            case (VariableType.Float, long or int or double or float):
                return System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }
}
