using System.Collections;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Script;

/// <summary>
/// Shows the text of a text ID on the label beside it, follows language switches, and reveals the
/// text character by character, telling the scripts when a reveal ends.
/// </summary>
[RequireComponent(typeof(Text))]
public class TMPLocalization : MonoBehaviour
{
    private const float IMMEDIATE_SPEED = 10000f;

    public string textID = string.Empty;
    public bool isLocalizationEnabled;
    public string? cmd;
    public string? sfx;
    public float speed;
    public float duration;

    private Coroutine? m_reveal;

    /// <summary>The label this component drives.</summary>
    public Text label => GetComponent<Text>()!;

    public void Localize()
    {
        if (isLocalizationEnabled)
        {
            label.text = LocalizationManager.Instance.GetValue(textID);
        }
    }

    public void ChangeTextID(string? id)
    {
        if (id == textID || string.IsNullOrEmpty(id))
        {
            return;
        }
        textID = id;
        Localize();
    }

    /// <summary>Reveals the text at <paramref name="speed"/> characters per second, then sends <paramref name="cmd"/>.
    /// Ignored for an empty text or while a reveal runs.</summary>
    public void StartPrinterEffect(string cmd, string? sfx, float speed)
    {
        if (string.IsNullOrEmpty(label.text) || this.cmd != null)
        {
            return;
        }
        this.cmd = cmd;
        this.sfx = sfx;
        m_reveal = StartCoroutine(Reveal(speed));
    }

    public bool PrintingInProgress() => cmd != null;

    /// <summary>Shows the rest of the running reveal at once (many characters per frame).</summary>
    public void PrintingCompleteImmediately()
    {
        sfx = null;
        speed = IMMEDIATE_SPEED;
        duration = 1f / IMMEDIATE_SPEED;
    }

    protected override void OnEnable()
    {
        LocalizationManager.Localizers += Localize;
        Localize();
    }

    protected override void OnDisable()
    {
        LocalizationManager.Localizers -= Localize;
        if (cmd != null)
        {
            // A reveal cut short counts as ended: its event goes once and the whole text shows.
            if (m_reveal != null)
            {
                StopCoroutine(m_reveal);
                m_reveal = null;
            }
            label.maxVisibleCharacters = int.MaxValue;
            string ended = cmd;
            cmd = null;
            XLuaManager.Instance.DispathcLuaEvent(ended);
        }
    }

    protected override void OnDestroy() => IScriptAssets.Current?.ReleaseReferHandle(this);

    private IEnumerator Reveal(float requestedSpeed)
    {
        speed = requestedSpeed;
        if (!(speed > 0))
        {
            Debug.LogError("Input speed should be larger than 0!!!");
            speed = 1;
        }
        duration = 1f / speed;
        Text text = label;
        int count = text.characterCount;
        text.maxVisibleCharacters = 0;
        float timer = 0;
        for (int i = 0; i < count;)
        {
            while (timer < duration)
            {
                yield return null;
                timer += Time.deltaTime;
            }
            timer -= duration;
            text.maxVisibleCharacters = ++i;
        }
        text.maxVisibleCharacters = int.MaxValue;
        m_reveal = null;
        string ended = cmd!;
        cmd = null;
        sfx = null;
        XLuaManager.Instance.DispathcLuaEvent(ended);
    }
}
