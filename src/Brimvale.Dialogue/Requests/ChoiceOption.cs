namespace Brimvale.Dialogue;

/// <summary>One choice offered to the player: its line, and the index to answer with when it is chosen.</summary>
public sealed record ChoiceOption(Statement statement, int index);
