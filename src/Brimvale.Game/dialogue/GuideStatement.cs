using Brimvale.Script;

namespace Brimvale.DialogueTasks;

/// <summary>One tutorial step. Its fields mean what the scripts that show it make of them.</summary>
public class GuideStatement : BaseStatement, ILocalizedStatement
{
    public GuideStepType guideStepType = GuideStepType.Talk;
    public GuideTalkType guideTalkType = GuideTalkType.Mine;
    public GuideSceneObj guideSceneObj = GuideSceneObj.Furnit;
    public OpenPanelType gudieOpenPanel = OpenPanelType.WarehosuePanel;
    public FishHandleType guideFishHandleType = FishHandleType.PauseReel;
    public string textID = string.Empty;
    public string info = string.Empty;
    public int talkHeigh;
    public float delayTime;
    public bool isComplete;
    public bool isFixHand;
    public bool isHideName;
    public string info2 = string.Empty;
    public string animation = "idle";
    public bool isLoop;

    /// <summary>Only a talking step reads its text from the language table; other steps keep their authored text.</summary>
    public void Localize()
    {
        if (guideStepType == GuideStepType.Talk && !string.IsNullOrEmpty(textID))
        {
            text = LocalizationManager.Instance.GetValue(textID);
        }
    }
}
