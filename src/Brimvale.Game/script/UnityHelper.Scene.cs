using Brimvale.Engine;
using Brimvale.Engine.Tilemaps;
using Brimvale.Map;

namespace Brimvale.Script;

public static partial class UnityHelper
{
    /// <summary>The most regions <see cref="GetColliderTriggerGameobject"/> reports.</summary>
    public const int MAX_TRIGGER_OVERLAPS = 99;

    public const string DEFAULT_LAYER_NAME = "Default";

    /// <summary>Every tile-map renderer in the object's active tree gets a material of its own with the shader of that name.</summary>
    public static void SetTilemapRenderMaterialByShaderName(GameObject? go, string? shaderName) => SetMaterialsByShaderName<TilemapRenderer>(go, shaderName);

    /// <summary>
    /// The objects of the regions, triggers included, on the "Default" layer that overlap the polygon
    /// region of <paramref name="targetGo"/>, at most 99, in the order found; empty when it has none.
    /// </summary>
    public static List<GameObject> GetColliderTriggerGameobject(GameObject? targetGo)
    {
        var found = new List<GameObject>();
        if (targetGo is null || !targetGo || targetGo.GetComponent<PolygonCollider2D>() is not { } polygon)
        {
            Debug.LogWarning($"GetColliderTriggerGameobject: '{(targetGo is null || !targetGo ? "none" : targetGo.name)}' has no polygon region to test.");
            return found;
        }
        var filter = new ContactFilter2D { useTriggers = true };
        filter.SetLayerMask(LayerMask.GetMask(DEFAULT_LAYER_NAME));
        var results = new Collider2D[MAX_TRIGGER_OVERLAPS];
        int count = polygon.OverlapCollider(filter, results);
        for (int i = 0; i < count; i++)
        {
            found.Add(results[i].gameObject);
        }
        return found;
    }

    /// <summary>Sets <paramref name="obj"/> as a UI element that follows <paramref name="entity"/>, giving the entity a follower when it has none.</summary>
    public static void AddFloatUIEntityComponent(GameObject obj, GameObject entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        UIFollowEntity follower = entity.GetComponent<UIFollowEntity>() ?? entity.AddComponent<UIFollowEntity>();
        follower.SetUITarget(obj);
    }

    /// <summary>Stops <paramref name="obj"/> following <paramref name="entity"/>; nothing when the entity has no follower.</summary>
    public static void RemoveFloatUIEntityComponent(GameObject obj, GameObject entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entity.GetComponent<UIFollowEntity>()?.RmoveUITarget(obj);
    }
}
