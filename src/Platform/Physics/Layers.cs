namespace VexGT.Platform;

/// <summary>
/// Layer bit masks by name. The table is fixed: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water",
/// 5 "UI", 8 "CheckPoint", 9 "BrakeZone", 10 "Car", 11 "Track"; other layers are unnamed.
/// Layer 2 is left out of the default ray-cast mask.
/// </summary>
public static class LayerMask
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private static readonly string[] names = BuildTable();

    private static string[] BuildTable()
    {
        var t = new string[32];
        Array.Fill(t, "");
        t[0] = "Default"; t[1] = "TransparentFX"; t[2] = "Ignore Raycast"; t[4] = "Water"; t[5] = "UI";
        t[8] = "CheckPoint"; t[9] = "BrakeZone"; t[10] = "Car"; t[11] = "Track";
        return t;
    }

    /// <summary>Index of the named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer; empty for unnamed or out-of-range layers.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
