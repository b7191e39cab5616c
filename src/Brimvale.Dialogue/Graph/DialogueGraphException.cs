namespace Brimvale.Dialogue;

/// <summary>A dialogue graph that cannot be read or run as written; the message names what is wrong.</summary>
public sealed class DialogueGraphException(string message) : Exception(message);
