/*
 * Reads the named variable, converts the configured value to that variable's type and compares the
 * two; the inherited Check supplies the blackboard beforehand and applies invert to the answer.
 */
namespace Brimvale.Dialogue;

/// <summary>Compares a blackboard variable with a value: "==", "!=", "&lt;", "&lt;=", "&gt;", "&gt;=" (the last four for numbers).</summary>
public sealed class CheckVariable : ConditionTask
{
    public string name = string.Empty;

    public string compare = "==";

    public object? value;

    protected override bool OnCheck()
    {
        Variable variable = blackboard!.GetVariable(name);
        object expected = Variable.Convert(value, variable.type)
            ?? throw new DialogueGraphException($"CheckVariable \"{name}\" compares a {variable.type.ToString().ToLowerInvariant()} with {value ?? "nil"}");
        if (compare is "==" or "!=")
        {
            // With "!=" the right side is false, so unequal values give false == false, which is
            // true.
            return Equals(variable.value, expected) == (compare == "==");
        }
        // Strings and bools are turned away by type because .NET could order them, and the
        // condition would then answer instead of throwing.
        if (variable.value is not IComparable actual || variable.type is VariableType.String or VariableType.Bool)
        {
            throw new DialogueGraphException($"CheckVariable \"{name}\" cannot order {variable.type.ToString().ToLowerInvariant()} values");
        }
        int order = actual.CompareTo(expected);
        return compare switch
        {
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            ">=" => order >= 0,
            _ => throw new DialogueGraphException($"CheckVariable \"{name}\" has an unknown comparison \"{compare}\""),
        };
    }
}
