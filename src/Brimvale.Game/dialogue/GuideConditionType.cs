namespace Brimvale.DialogueTasks;

/// <summary>What a tutorial condition asks about (there is no 3).</summary>
public enum GuideConditionType
{
    IsSceneHave = 1,
    IsWarehouseHave = 2,
    IsHaveUI = 4,
    IsHaveBtn = 5,
    IsHaveAsset = 6,
    IsDelegateState = 7,
    IsHaveComBox = 8,
}
