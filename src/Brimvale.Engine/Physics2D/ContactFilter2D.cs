namespace Brimvale.Engine;

/// <summary>Which regions an overlap query counts: trigger regions or not, and only some layers.</summary>
public struct ContactFilter2D
{
    /// <summary>Whether trigger regions count.</summary>
    public bool useTriggers;

    /// <summary>Whether only the layers of <see cref="layerMask"/> count.</summary>
    public bool useLayerMask;

    /// <summary>One bit per layer.</summary>
    public int layerMask;

    /// <summary>Counts every region, triggers too.</summary>
    public static ContactFilter2D NoFilter() => new() { useTriggers = true };

    public void SetLayerMask(int mask)
    {
        layerMask = mask;
        useLayerMask = true;
    }

    /// <summary>Whether the region passes the filter.</summary>
    public readonly bool Accepts(Collider2D collider) =>
        (useTriggers || !collider.isTrigger) && (!useLayerMask || (layerMask & (1 << collider.gameObject.layer)) != 0);
}
