namespace Brimvale.DialogueTasks;

/// <summary>A tutorial step.</summary>
public sealed class QX_GuideTask : StatementTask<GuideStatement>;
