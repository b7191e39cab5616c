using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// A label: text with font, size, colour and alignment; rich-text tags become <see cref="runs"/>.
/// <see cref="GetLayout"/> gives each character's quad (from the real font on the desktop), and
/// <see cref="maxVisibleCharacters"/> hides the characters past a count, for reveals. Inline sprites
/// and font materials that tags name come from two hooks, asked once per name and label.
/// </summary>
public sealed class Text : Graphic
{
    private static ITextLayoutEngine s_layoutEngine = new MonospaceTextLayoutEngine();

    private Dictionary<string, Sprite?>? m_sprites;
    private Dictionary<string, Material?>? m_materials;

    private string m_text = string.Empty;
    private Font? m_font;
    private int m_fontSize = 14;
    private FontStyle m_fontStyle;
    private TextAnchor m_alignment;
    private bool m_richText = true;
    private float m_lineSpacing = 1f;
    private int m_maxVisibleCharacters = int.MaxValue;
    private HorizontalWrapMode m_horizontalOverflow;
    private IReadOnlyList<TextRun>? m_runs;
    private uint m_runsVersion;
    private TextLayout? m_layout;
    private (uint version, Rect rect, ITextLayoutEngine engine) m_layoutKey;

    /// <summary>The layout engine labels use; the desktop host installs one built on real font metrics.</summary>
    public static ITextLayoutEngine layoutEngine
    {
        get => s_layoutEngine;
        set => s_layoutEngine = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Gives the sprite of an inline sprite tag: (label, <see cref="NameCode"/> of the name, name).
    /// Without a hook, or when it gives none, the sprite's place stays empty.
    /// </summary>
    public static Func<Text, int, string, Sprite?>? spriteAssetRequest { get; set; }

    /// <summary>Gives the font material a tag names: (label, name). Without a hook, or when it gives none, the run draws plain.</summary>
    public static Func<Text, string, Material?>? fontMaterialRequest { get; set; }

    /// <summary>Told when a label that the hooks gave assets to is destroyed, so that what was loaded for it can go.</summary>
    public static Action<Text>? assetsReleased { get; set; }

    [SerializeField]
    public string text
    {
        get => m_text;
        set => Change(ref m_text, value ?? string.Empty);
    }

    /// <summary>The font; null lets the renderer use its default face.</summary>
    [SerializeField]
    public Font? font
    {
        get => m_font;
        set
        {
            m_font = value;
            SetAllDirty();
        }
    }

    [SerializeField]
    public int fontSize
    {
        get => m_fontSize;
        set => Change(ref m_fontSize, Math.Max(0, value));
    }

    [SerializeField]
    public FontStyle fontStyle
    {
        get => m_fontStyle;
        set => Change(ref m_fontStyle, value);
    }

    [SerializeField]
    public TextAnchor alignment
    {
        get => m_alignment;
        set => Change(ref m_alignment, value);
    }

    /// <summary>Whether colour, size, bold and italic tags are read (otherwise they show as text).</summary>
    [SerializeField]
    public bool richText
    {
        get => m_richText;
        set => Change(ref m_richText, value);
    }

    [SerializeField]
    public float lineSpacing
    {
        get => m_lineSpacing;
        set => Change(ref m_lineSpacing, value);
    }

    [SerializeField]
    public HorizontalWrapMode horizontalOverflow
    {
        get => m_horizontalOverflow;
        set => Change(ref m_horizontalOverflow, value);
    }

    /// <summary>How many characters (tags not counted) show; the rest are laid out but hidden.</summary>
    [SerializeField]
    public int maxVisibleCharacters
    {
        get => m_maxVisibleCharacters;
        set => Change(ref m_maxVisibleCharacters, Math.Max(0, value));
    }

    /// <summary>The text as runs of one colour, size and style (base colour and size where no tag says otherwise).</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            if (m_runs is null || m_runsVersion != verticesVersion)
            {
                IReadOnlyList<TextRun> parsed = RichText.Parse(m_text, color, m_fontSize, m_richText);
                if (IsBold || IsItalic)
                {
                    parsed = parsed.Select(r => r with { bold = r.bold || IsBold, italic = r.italic || IsItalic }).ToArray();
                }
                m_runs = parsed;
                m_runsVersion = verticesVersion;
            }
            return m_runs;
        }
    }

    /// <summary>The number of characters without the tags.</summary>
    public int characterCount => runs.Sum(r => new System.Globalization.StringInfo(r.text).LengthInTextElements);

    /// <summary>Every character's quad, colour and visibility in the label's current rect.</summary>
    public TextLayout GetLayout()
    {
        Rect rect = rectTransform.rect;
        var key = (verticesVersion, rect, s_layoutEngine);
        if (m_layout is null || m_layoutKey != key)
        {
            m_layout = s_layoutEngine.Layout(this, runs, rect);
            m_layoutKey = key;
        }
        return m_layout;
    }

    public float preferredWidth => s_layoutEngine.Layout(this, runs, new Rect(0, 0, 0, 0)).preferredSize.X;

    public float preferredHeight => GetLayout().preferredSize.Y;

    /// <summary>The sprite of an inline sprite tag, from <see cref="spriteAssetRequest"/> the first time a name is asked for once a hook is set.</summary>
    public Sprite? InlineSprite(string name) =>
        spriteAssetRequest is { } request ? Requested(ref m_sprites, name, () => request(this, NameCode(name), name)) : null;

    /// <summary>The width of an inline sprite drawn <paramref name="height"/> tall; a square where the sprite is missing.</summary>
    public float InlineSpriteWidth(string name, float height) =>
        InlineSprite(name) is { rect.height: > 0f } sprite ? height * sprite.rect.width / sprite.rect.height : height;

    /// <summary>The font material a tag names, from <see cref="fontMaterialRequest"/> the first time a name is asked for once a hook is set.</summary>
    public Material? FontMaterial(string name) =>
        fontMaterialRequest is { } request ? Requested(ref m_materials, name, () => request(this, name)) : null;

    /// <summary>A stable code for a name (the same in every run of the program), passed to the sprite hook.</summary>
    public static int NameCode(string name)
    {
        int code = 0;
        foreach (char c in name)
        {
            code = ((code << 5) + code) ^ c;
        }
        return code;
    }

    protected override void OnDestroy()
    {
        if (m_sprites is not null || m_materials is not null)
        {
            m_sprites = null;
            m_materials = null;
            assetsReleased?.Invoke(this);
        }
    }

    private T? Requested<T>(ref Dictionary<string, T?>? cache, string name, Func<T?> request) where T : EngineObject
    {
        cache ??= new Dictionary<string, T?>(StringComparer.Ordinal);
        if (!cache.TryGetValue(name, out T? asset))
        {
            try
            {
                asset = request();
            }
            catch (Exception e)
            {
                // A hook that fails must not take the frame down; the name draws as missing.
                Debug.LogWarning($"Text '{this.name}': the {typeof(T).Name} \"{name}\" could not be loaded: {e.Message}");
                asset = null;
            }
            cache[name] = asset;
        }
        return asset ? asset : null;
    }

    private bool IsBold => m_fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    private bool IsItalic => m_fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        SetVerticesDirty();
    }

    internal static void ResetLabelDefaults()
    {
        s_layoutEngine = new MonospaceTextLayoutEngine();
        spriteAssetRequest = null;
        fontMaterialRequest = null;
        assetsReleased = null;
    }
}
