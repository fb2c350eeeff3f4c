namespace Pitchwing.Engine;

/// <summary>Named object layers (0..31) and masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    // Game layers.
    public const int Ball = 8;
    public const int Player = 9;
    public const int Goalkeeper = 10;
    public const int Goal = 11;
    public const int Net = 12;
    public const int Pitch = 13;
    public const int Wall = 14;
    public const int Stadium = 15;
    public const int Trigger = 16;

    public const int Count = 32;

    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    public const int Nothing = 0;

    /// <summary>What ray casts hit unless told otherwise: everything except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = BuildNames();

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

    private static string[] BuildNames()
    {
        var n = new string[Count];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Ball] = "Ball";
        n[Player] = "Player";
        n[Goalkeeper] = "Goalkeeper";
        n[Goal] = "Goal";
        n[Net] = "Net";
        n[Pitch] = "Pitch";
        n[Wall] = "Wall";
        n[Stadium] = "Stadium";
        n[Trigger] = "Trigger";
        return n;
    }
}
