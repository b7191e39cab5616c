namespace Brimvale.DialogueTasks;

/// <summary>The panel a tutorial step opens.</summary>
public enum OpenPanelType
{
    WarehosuePanel = 1,
    DelegatePlan = 2,
    DelegateCondition = 3,
}
