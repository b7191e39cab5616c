using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Resources;

/// <summary>The resource phase of boot: version record, package, language texts, hot update, then the scripts.</summary>
public class GameUpdate : SingletonMono<GameUpdate>
{
    public const string LogPrefix = "[GameUpdate]";

    /// <summary>The loading view; none once the scripts closed it.</summary>
    public UpdateView? updaterView;

    public override void Init() => updaterView = BaseView.CreateView<UpdateView>();

    /// <summary>Asks the SDK for the privacy consent; a passed real-name check comes back to <see cref="CheckGetCdn"/>.</summary>
    public void InitSdk()
    {
    }

    public void CheckGetCdn()
    {
    }

    /// <summary>Closes the loading view shortly after the scripts' first screen is ready.</summary>
    public void CloseUpdateView() => StartCoroutine(CloseUpdateViewRoutine());

    public void SetProgressInfo(string info) => updaterView?.SetTxtProgressInfo(info);

    public void SetProgressFake(float progress) => updaterView?.SetProgressFake(progress);

    private System.Collections.IEnumerator CloseUpdateViewRoutine()
    {
        yield return new WaitForSeconds(0.05f);
        if (updaterView != null)
        {
            updaterView.Close();
            updaterView = null;
        }
    }
}
