namespace Brume.Platform.Scene;

/// <summary>
/// The 32 object layers and their names. Layer 0 is "Default", 2 "IgnoreRaycast" (left out of ray casts by
/// default) and 5 "UI"; a game names the others it uses.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private static readonly string[] Names = CreateNames();

    /// <summary>The mask of the layers that ray casts consider when not told otherwise.</summary>
    public static int DefaultRaycastLayers => ~(1 << IgnoreRaycast);

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>Names a layer (the built-in three included, though renaming them is unusual).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "a layer lies between 0 and 31");
        Names[layer] = name ?? "";
    }

    private static string[] CreateNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[IgnoreRaycast] = "IgnoreRaycast";
        names[UI] = "UI";
        return names;
    }
}
