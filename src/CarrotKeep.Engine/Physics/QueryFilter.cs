namespace CarrotKeep.Engine;

/// <summary>Which colliders a query sees.</summary>
internal readonly struct QueryFilter
{
    public QueryFilter(int layerMask, bool hitTriggers, Transform? ignore)
    {
        LayerMask = layerMask;
        HitTriggers = hitTriggers;
        Ignore = ignore;
        _ignoreRoot = ignore?.Root;
    }

    public readonly int LayerMask;
    public readonly bool HitTriggers;
    /// <summary>An object whose hierarchy (ancestors and descendants) the query passes through.</summary>
    public readonly Transform? Ignore;
    private readonly Transform? _ignoreRoot;

    public bool Accepts(Collider c) =>
        (LayerMask & (1 << c.GameObject.Layer)) != 0 &&
        (HitTriggers || !c.IsTrigger) &&
        (Ignore is null || !ReferenceEquals(_ignoreRoot, c.Root) || !PhysicsWorld.SameHierarchy(Ignore, c.Tf));
}
