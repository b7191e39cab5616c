using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>Runs a dialog's per-frame work (the ad's countdown) on the main thread, in real time.</summary>
internal sealed class DialogTimer : MonoBehaviour
{
    public Action<float>? tick { get; set; }

    protected override void Update() => tick?.Invoke(Time.unscaledDeltaTime);
}
