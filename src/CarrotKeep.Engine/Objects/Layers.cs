namespace CarrotKeep.Engine;

/// <summary>Named layers (0..31) and masks built from them. Names are shared by every world.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int AllMask = ~0;

    private static readonly string?[] Names = new string?[32];
    private static readonly object Gate = new();

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < Names.Length; i++)
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>
    /// Names the layer slot <paramref name="layer"/> (8..31), so every world and every client of a
    /// game agree on the number; naming a slot again with its own name changes nothing.
    /// </summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Named layers are 8..31.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            int existing = Array.IndexOf(Names, name);
            if (existing == layer) return;
            if (existing >= 0) throw new InvalidOperationException($"\"{name}\" is already layer {existing}.");
            if (Names[layer] is { } taken) throw new InvalidOperationException($"Layer {layer} is already \"{taken}\".");
            Names[layer] = name;
        }
    }

    /// <summary>Names a free layer slot (8..31) or returns the existing number.</summary>
    public static int Define(string name)
    {
        lock (Gate)
        {
            int existing = Array.IndexOf(Names, name);
            if (existing >= 0) return existing;
            for (int i = 8; i < 32; i++)
                if (Names[i] is null) { Names[i] = name; return i; }
        }
        throw new InvalidOperationException($"No free layer for \"{name}\".");
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
