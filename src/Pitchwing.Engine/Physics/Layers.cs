namespace Pitchwing.Engine;

/// <summary>
/// Object layers (0..31) and masks built from them. The engine names its own layers; a game
/// names the rest with <see cref="SetName"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>The first layer left for games to name.</summary>
    public const int FirstUserLayer = 8;

    public const int Count = 32;

    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    public const int Nothing = 0;

    /// <summary>What ray casts hit unless told otherwise: everything except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = BuildNames();
    private static readonly object NamesGate = new();

    public static int MaskOf(int layer) => 1 << (layer & 31);

    public static int MaskOf(int layerA, int layerB) => MaskOf(layerA) | MaskOf(layerB);

    public static int MaskOf(int layerA, int layerB, int layerC) => MaskOf(layerA) | MaskOf(layerB) | MaskOf(layerC);

    public static bool Contains(int mask, int layer) => (mask & MaskOf(layer)) != 0;

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    /// <summary>Names a layer from <see cref="FirstUserLayer"/> up; the engine's own keep their names.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < FirstUserLayer or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "only layers 8 to 31 can be named");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (NamesGate) Names[layer] = name;
    }

    private static string[] BuildNames()
    {
        var n = new string[Count];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }
}
