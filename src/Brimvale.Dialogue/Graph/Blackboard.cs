using System.Diagnostics.CodeAnalysis;

namespace Brimvale.Dialogue;

/// <summary>The variables of one dialogue graph: declared with a type in the graph file, read and set while it runs.</summary>
public sealed class Blackboard
{
    private readonly Dictionary<string, Variable> m_variables = new(StringComparer.Ordinal);

    public IEnumerable<Variable> variables => m_variables.Values;

    /// <summary>Declares a variable; a second declaration of the same name, or a value of another type, is an error.</summary>
    public Variable AddVariable(string name, VariableType type, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_variables.ContainsKey(name))
        {
            throw new DialogueGraphException($"Variable \"{name}\" is declared twice.");
        }
        object initial = value is null ? DefaultOf(type) : Variable.Convert(value, type)
            ?? throw new DialogueGraphException($"Variable \"{name}\" is {type.ToString().ToLowerInvariant()}; {value} is not one.");
        var variable = new Variable(name, type, initial);
        m_variables.Add(name, variable);
        return variable;
    }

    public bool TryGetVariable(string name, [NotNullWhen(true)] out Variable? variable) =>
        m_variables.TryGetValue(name, out variable);

    /// <summary>The variable of that name; a name the graph never declared is an error naming it.</summary>
    public Variable GetVariable(string name) =>
        m_variables.TryGetValue(name, out Variable? variable)
            ? variable
            : throw new DialogueGraphException($"there is no variable \"{name}\" on the blackboard");

    public object GetValue(string name) => GetVariable(name).value;

    public void SetValue(string name, object value) => GetVariable(name).value = value;

    private static object DefaultOf(VariableType type) => type switch
    {
        VariableType.String => string.Empty,
        VariableType.Int => 0L,
        VariableType.Float => 0.0,
        _ => false,
    };
}
