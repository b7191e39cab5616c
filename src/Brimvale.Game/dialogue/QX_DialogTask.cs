namespace Brimvale.DialogueTasks;

/// <summary>A dialogue line.</summary>
public sealed class QX_DialogTask : StatementTask<DialogStatement>;
