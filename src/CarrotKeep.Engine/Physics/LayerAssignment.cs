namespace CarrotKeep.Engine;

/// <summary>How far down a hierarchy a layer change reaches.</summary>
public enum LayerScope
{
    /// <summary>The object alone.</summary>
    Object,
    /// <summary>The object and its direct children; deeper descendants keep their layers.</summary>
    DirectChildren,
    /// <summary>The object and every descendant.</summary>
    WholeTree,
}

/// <summary>Putting objects on a named layer at run time; physics sees the new layer at once.</summary>
public static class LayerAssignment
{
    /// <summary>Puts the object (and, by <paramref name="scope"/>, its children) on the named layer.</summary>
    public static void SetLayer(this GameObject go, string layerName, LayerScope scope = LayerScope.Object)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException($"There is no layer named \"{layerName}\".", nameof(layerName));
        SetLayer(go, layer, scope);
    }

    public static void SetLayer(this GameObject go, int layer, LayerScope scope = LayerScope.Object)
    {
        go.Layer = layer;
        if (scope == LayerScope.Object) return;
        foreach (var child in go.Transform.Children)
            SetLayer(child.GameObject, layer, scope == LayerScope.WholeTree ? LayerScope.WholeTree : LayerScope.Object);
    }
}
