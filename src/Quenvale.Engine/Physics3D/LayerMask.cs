namespace Quenvale.Engine.Physics3D;

/// <summary>A set of the 32 object layers as a bit mask (bit n = layer n), with the layer names.</summary>
public struct LayerMask
{
    private static readonly string[] Names = CreateNames();

    public int value { get; set; }

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether the mask contains a layer.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i].Length > 0 && Names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Names a layer (the project's layer table).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = layerName ?? "";
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
