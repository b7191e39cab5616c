namespace Brimvale.DialogueTasks;

/// <summary>The scene object a tutorial step points at.</summary>
public enum GuideSceneObj
{
    Furnit = 1,
    SceneNod = 2,
    MailBox = 3,
    Express = 4,
}
