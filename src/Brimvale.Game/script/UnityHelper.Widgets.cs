using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.UI;

namespace Brimvale.Script;

public static partial class UnityHelper
{
    public const string DEFAULT_CLOSE_BUTTON_NAME = "_DefaultCloseBtn";
    public const string UI_LAYER_NAME = "UI";

    /// <summary>Gives an object without a UI graphic an invisible one, so that it catches touches.</summary>
    public static void CheckUIEmptyRaycast(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<Graphic>() is null)
        {
            go.AddComponent<EmptyRaycast>();
        }
    }

    /// <summary>
    /// An invisible button behind everything else in <paramref name="root"/>'s rect, the size of it,
    /// for closing the panel with a tap outside its content; none when <paramref name="root"/> is none.
    /// </summary>
    public static ButtonEx? AddUIDefaultCloseButton(GameObject? root)
    {
        if (root is null || !root)
        {
            return null;
        }
        var button = new GameObject(DEFAULT_CLOSE_BUTTON_NAME, typeof(RectTransform), typeof(EmptyRaycast), typeof(ButtonEx));
        button.layer = LayerMask.NameToLayer(UI_LAYER_NAME);
        var rect = (RectTransform)button.transform;
        rect.SetParent(root.transform, false);
        rect.SetAsFirstSibling();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.localScale = Vector3.One;
        rect.localPosition = Vector3.Zero;
        rect.sizeDelta = root.transform is RectTransform rootRect ? rootRect.sizeDelta : Vector2.Zero;
        return button.GetComponent<ButtonEx>();
    }
}
