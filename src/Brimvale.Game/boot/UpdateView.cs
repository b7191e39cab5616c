using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Tweening;

namespace Brimvale.Boot;

/// <summary>The loading view: a progress bar from 0 to 1 and a line of text, driven by the hot update.</summary>
public class UpdateView : BaseView
{
    public Slider? sliderProgress;
    public Text? txtProgress;

    /// <summary>Bar units per second of a simulated advance.</summary>
    public float fakeProgressSpeed = 0.008f;

    /// <summary>Bar units per second of a real advance.</summary>
    public float realProgressSpeed = 5f;

    /// <summary>Seconds added to every reported advance time.</summary>
    public float frameProgressTime = 0.02f;

    public bool isInRealProgressChange;
    public float fakeTargetProcessValue;

    public override string Path => "Prefabs/Loading";

    public override string Name => "UpdateLoading";

    private Slider Bar => sliderProgress ?? throw new InvalidOperationException("The loading view is not initialised.");

    public override void Init()
    {
        sliderProgress = FindComponent<Slider>("SplashBar");
        txtProgress = FindComponent<Text>("TxtProgress");
        sliderProgress.value = 0f;
    }

    public void SetTxtProgressInfo(string info)
    {
        if (txtProgress != null)
        {
            txtProgress.text = info;
        }
    }

    /// <summary>Creeps the bar towards <paramref name="value"/> in game time; waits its turn behind a real advance.</summary>
    public void SetProgressFake(float value)
    {
        Slider bar = Bar;
        if (value <= bar.value)
        {
            return;
        }
        if (isInRealProgressChange)
        {
            fakeTargetProcessValue = value;
            return;
        }
        float duration = (value - bar.value) / fakeProgressSpeed;
        TweenManager.Instance.To(() => bar.value, v => bar.value = v, value, duration).SetTarget(bar);
    }

    /// <summary>Moves the bar to <paramref name="value"/> in real time; returns the seconds until it shows it.</summary>
    public float SetProgress(float value)
    {
        Slider bar = Bar;
        if (value <= bar.value)
        {
            return frameProgressTime;
        }
        TweenManager.Instance.Kill(bar, complete: false);
        isInRealProgressChange = true;
        float duration = (value - bar.value) / realProgressSpeed;
        TweenManager.Instance.To(() => bar.value, v => bar.value = v, value, duration)
            .SetTarget(bar)
            .SetRealTime()
            .OnComplete(() =>
            {
                isInRealProgressChange = false;
                if (fakeTargetProcessValue > bar.value)
                {
                    SetProgressFake(fakeTargetProcessValue);
                }
            });
        return duration + frameProgressTime;
    }
}
