namespace Brimvale.Dialogue;

/// <summary>The types a blackboard variable can have; graph files name them in lower case.</summary>
public enum VariableType
{
    String,
    Int,
    Float,
    Bool,
}
