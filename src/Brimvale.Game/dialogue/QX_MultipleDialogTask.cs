namespace Brimvale.DialogueTasks;

/// <summary>A line of a dialogue with several characters.</summary>
public sealed class QX_MultipleDialogTask : StatementTask<MultipleDialogStatement>;
