using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>Debug overlay: the frame rate over the last second or so, in large green figures.</summary>
public class UIFPS : MonoBehaviour
{
    public float time;
    public int frameCount;
    public string fpsText = "";

    private static readonly Rect LABEL_RECT = new(100f, 250f, 800f, 180f);

    // Sixty frames of 1/60 s add up to a hair under 1 in float arithmetic; they still make a second.
    private const float ROUNDING = 1e-5f;

    protected override void Update()
    {
        time += Time.unscaledDeltaTime;
        frameCount++;
        if (time >= 1f - ROUNDING && frameCount > 0)
        {
            fpsText = (frameCount / time).ToString("f2", CultureInfo.InvariantCulture);
            time = 0f;
            frameCount = 0;
        }
    }

    protected override void OnGUI() => GUI.Label(LABEL_RECT, "<color=#00ff00><size=50>FPS:" + fpsText + "</size></color>");
}
