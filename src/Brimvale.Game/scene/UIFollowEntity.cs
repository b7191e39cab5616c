using Brimvale.Engine;

namespace Brimvale.Map;

/// <summary>Sits on a followed scene object and shows or hides the UI elements attached to it.</summary>
public class UIFollowEntity : MonoBehaviour
{
    public List<GameObject>? uiGameObject = [];
    public uint _renderingLayerMask = 1;
    public bool hasInit;

    /// <summary>Non-zero shows the attached elements, zero hides them.</summary>
    public uint renderingLayerMask
    {
        get => _renderingLayerMask;
        set
        {
            _renderingLayerMask = value;
            SetTargetActive(value != 0);
        }
    }

    protected override void Start()
    {
        hasInit = true;
        // An object parked at z 1 starts with its UI hidden.
        bool visible = transform.position.Z != 1f;
        _renderingLayerMask = visible ? 1u : 0u;
        SetTargetActive(visible);
    }

    public void SetUITarget(GameObject? target)
    {
        if (target is null || !target)
        {
            Debug.Log("null");
            return;
        }
        (uiGameObject ??= []).Add(target);
        if (hasInit)
        {
            target.SetActive(_renderingLayerMask != 0);
        }
    }

    public void RmoveUITarget(GameObject? target)
    {
        if (target is not null)
        {
            uiGameObject?.Remove(target);
        }
    }

    public void SetTargetActive(bool active)
    {
        if (uiGameObject is null)
        {
            return;
        }
        foreach (GameObject element in uiGameObject)
        {
            if (element)
            {
                element.SetActive(active);
            }
        }
    }

    protected override void OnDestroy()
    {
        uiGameObject?.Clear();
        uiGameObject = null;
    }
}
