using System.Collections;
using Brimvale.Engine;
using Brimvale.Engine.Analytics;
using Brimvale.Engine.UI;
using Brimvale.Resources;

namespace Brimvale.Boot;

/// <summary>The startup component of the first scene: prepares the engine, builds cameras and canvas, hands over to the hot update.</summary>
public class GameEntry : MonoBehaviour
{
    public const string REPORTER_PREFAB = "Prefabs/Reporter";

    /// <summary>Width / height from which the canvas scales by height instead of width.</summary>
    public const double MATCH_HEIGHT_MIN_ASPECT = 0.57;

    protected override void Awake()
    {
        Analytics.enabled = false;
        Analytics.deviceStatsEnabled = false;
        Analytics.initializeOnStartup = false;
        Analytics.limitUserTracking = false;
        PerformanceReporting.enabled = false;
    }

    protected override void Start() => StartCoroutine(StartUp());

    /// <summary>Match height on screens at least 0.57 as wide as high, width on narrower ones.</summary>
    public static void AdjustMatchWidthOrHeight(GameObject uiCanvas)
    {
        CanvasScaler scaler = uiCanvas.GetComponent<CanvasScaler>()
            ?? throw new InvalidDataException($"The UI canvas \"{uiCanvas.name}\" has no CanvasScaler.");
        double aspect = (double)Screen.width / Screen.height;
        scaler.matchWidthOrHeight = aspect >= MATCH_HEIGHT_MIN_ASPECT ? 1f : 0f;
    }

    private IEnumerator StartUp()
    {
        GameDefine.Init();
        AdjustMatchWidthOrHeight(GameDefine.UICanvas);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        AppPackage.Initialize();
        if (GameDefine.VersionInfo.IsCheat)
        {
            GameObject? reporter = Engine.Resources.Load<GameObject>(REPORTER_PREFAB);
            if (reporter != null)
            {
                Instantiate(reporter);
            }
        }
        else
        {
            Debug.FilterLogType = LogType.Assert;
        }
        GameUpdate.Instance.InitSdk();
        yield return null;
    }
}
