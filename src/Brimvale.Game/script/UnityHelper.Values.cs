using System.Security.Cryptography;
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.UI;

namespace Brimvale.Script;

public static partial class UnityHelper
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits; none for none or empty text.</summary>
    public static string? GetMD5(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return null;
        }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
    }

    /// <summary>The colour an HTML colour string ("#rrggbb", "#rrggbbaa") names, or transparent black when it names none.</summary>
    public static Color GetColor(string? color) => TryParse(color, out Color parsed) ? parsed : Color.clear;

    /// <summary>Sets the label's colour; a string that is no colour changes nothing.</summary>
    public static void SetTextHexColor(Text text, string? color)
    {
        if (TryParse(color, out Color parsed))
        {
            text.color = parsed;
        }
    }

    public static void SetImageHexColor(Image image, string? color)
    {
        if (TryParse(color, out Color parsed))
        {
            image.color = parsed;
        }
    }

    public static void SetUIColorBlendHexColor(UIColorBlend blend, string? color)
    {
        if (TryParse(color, out Color parsed))
        {
            blend.BlendColor = parsed;
        }
    }

    /// <summary>Sets the start colour of the particle system on the object (transparent black for a string that is no colour); nothing without one.</summary>
    public static void SetParticleSystemStartColor(GameObject? particleGo, string? colString)
    {
        if (particleGo is null || !particleGo || particleGo.GetComponent<ParticleSystem>() is not { } particles)
        {
            return;
        }
        ParticleSystem.MainModule main = particles.main;
        ParticleSystem.MinMaxGradient startColor = main.startColor;
        startColor.color = GetColor(colString);
        main.startColor = startColor;
    }

    /// <summary>Sends (identity, value) to the scripts' dispatcher on each change; the identity is the hash code of the slider's event, returned.</summary>
    public static int SetSliderValueChangeHandler(Slider slider)
    {
        EngineEvent<float> changed = slider.onValueChanged;
        int id = changed.GetHashCode();
        changed.RemoveAllListeners();
        changed.AddListener(value => XLuaManager.Instance.DispathcLuaEvent(id, value));
        return id;
    }

    /// <summary>Sends (the toggle's instance id, state) to the scripts' dispatcher on each change.</summary>
    public static void SetToggleValueChangeHandler(Toggle toggle)
    {
        int id = toggle.GetInstanceID();
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(isOn => XLuaManager.Instance.DispathcLuaEvent(id, isOn));
    }

    /// <summary>Sends (the dropdown's instance id, index) to the scripts' dispatcher on each change; returns the id.</summary>
    public static int SetDropdownValueChangeHandler(Dropdown dropdown)
    {
        int id = dropdown.GetInstanceID();
        dropdown.onValueChanged.RemoveAllListeners();
        dropdown.onValueChanged.AddListener(index => XLuaManager.Instance.DispathcLuaEvent(id, index));
        return id;
    }

    /// <summary>Sends (identity, text) to the scripts' dispatcher on each change; the identity is the hash code of the field's event, returned.</summary>
    public static int SetTMPInputValueChangeHandler(InputField input)
    {
        EngineEvent<string> changed = input.onValueChanged;
        int id = changed.GetHashCode();
        changed.RemoveAllListeners();
        changed.AddListener(text => XLuaManager.Instance.DispathcLuaEvent(id, text));
        return id;
    }

    private static bool TryParse(string? text, out Color color)
    {
        color = Color.clear;
        return text is not null && Color.TryParseHtml(text, out color);
    }
}
