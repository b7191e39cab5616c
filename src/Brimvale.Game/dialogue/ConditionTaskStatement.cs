namespace Brimvale.DialogueTasks;

/// <summary>The data of a tutorial condition, read by the scripts.</summary>
public class ConditionTaskStatement : BaseStatement
{
    public GuideConditionType conditionType;
    public GuideConditionTargetType targetType;
    public GuideConditionAssetType assetType;
    public GuideConditionDelegateState delegateState;
    public string info = string.Empty;
}
