namespace Brimvale.DialogueTasks;

/// <summary>The kind of asset a tutorial condition looks for.</summary>
public enum GuideConditionAssetType
{
    Seed = 1,
    Plant = 2,
}
