namespace Kethrune.Engine;

/// <summary>
/// The 32 numbered render layers and their names. Cameras see the layers in their culling mask; objects take the
/// layer of their parent when created.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Dialogs3 = 19;
    public const int HUD = 21;
    public const int Dialogs = 29;
    public const int Dialogs2 = 31;

    public const int Count = 32;
    /// <summary>A mask that sees every layer.</summary>
    public const int Everything = -1;

    private static readonly string[] Names = new string[Count];
    private static readonly object Gate = new();

    static Layers()
    {
        for (int i = 0; i < Count; i++) Names[i] = "";
        Names[Default] = "Default";
        Names[UI] = "UI";
        Names[Dialogs3] = "Dialogs3";
        Names[HUD] = "HUD";
        Names[Dialogs] = "Dialogs";
        Names[Dialogs2] = "Dialogs2";
    }

    /// <summary>Names a layer that has none yet (the game's own layers).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            int existing = Array.IndexOf(Names, name);
            if (existing >= 0 && existing != layer)
                throw new InvalidOperationException($"Layer name '{name}' is already layer {existing}.");
            Names[layer] = name;
        }
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate) return Array.IndexOf(Names, name);
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= Count) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>A culling mask of the named layers; unknown names are logged and left out.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer < 0) EngineLog.Error("Layers", $"no layer named '{n}'");
            else mask |= 1 << layer;
        }
        return mask;
    }

    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and < Count) mask |= 1 << l;
        return mask;
    }
}
