namespace Brimvale.Engine;

/// <summary>
/// Immediate-mode labels for debug overlays. Behaviours that override OnGUI are called once a frame
/// after LateUpdate; the labels they draw then stay on screen until the next pass, above every
/// canvas. Positions are screen pixels from the upper-left corner, y down.
/// </summary>
public static class GUI
{
    private static readonly List<MonoBehaviour> s_behaviours = new();
    private static GUISkin? s_skin;
    private static GUILabels? s_labels;
    private static bool s_inPass;

    /// <summary>The styles labels use when none is given.</summary>
    public static GUISkin skin => s_skin ??= new GUISkin();

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (!s_inPass)
        {
            throw new InvalidOperationException("GUI.Label can only be called from OnGUI.");
        }
        Labels.Add(position, text ?? "", style);
    }

    /// <summary>What the labels of the last pass show, top first: for tests and tools.</summary>
    public static IReadOnlyList<(Rect position, string text)> drawnLabels => s_labels?.drawn ?? [];

    internal static System.Numerics.Vector2 Measure(GUIStyle style, string text) => Labels.Measure(style, text);

    private static GUILabels Labels => s_labels ??= new GUILabels();

    internal static void Register(MonoBehaviour behaviour) => s_behaviours.Add(behaviour);

    internal static void Unregister(MonoBehaviour behaviour) => s_behaviours.Remove(behaviour);

    internal static void RunPass()
    {
        if (s_behaviours.Count == 0 && s_labels is null)
        {
            return;
        }
        Labels.Begin();
        s_inPass = true;
        try
        {
            foreach (MonoBehaviour behaviour in s_behaviours.ToArray())
            {
                try
                {
                    behaviour.CallOnGUI();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            s_inPass = false;
            Labels.End();
        }
    }

    internal static void Reset()
    {
        s_behaviours.Clear();
        s_skin = null;
        s_labels = null;
        s_inPass = false;
    }
}
