using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>
/// Debug overlay: the frame rate over the last second or so, in green figures in the bottom-right
/// corner of the safe area, clear of the titles and controls screens put at the top.
/// </summary>
public class UIFPS : MonoBehaviour
{
    public float time;
    public int frameCount;
    public string fpsText = "";

    private const float WIDTH = 200f;
    private const float HEIGHT = 44f;
    private const float MARGIN = 12f;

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

    /// <summary>Where the figures go, in GUI coordinates (from the top left): the safe area's bottom-right corner.</summary>
    private static Rect LabelRect()
    {
        Rect safe = Screen.safeArea;
        float right = safe.x + safe.width;
        float bottom = Screen.height - safe.y;
        return new Rect(right - WIDTH - MARGIN, bottom - HEIGHT - MARGIN, WIDTH, HEIGHT);
    }

    protected override void OnGUI() => GUI.Label(LabelRect(), "<color=#00ff00><size=30>FPS:" + fpsText + "</size></color>");
}
