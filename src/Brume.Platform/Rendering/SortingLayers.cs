namespace Brume.Platform.Rendering;

/// <summary>
/// The named sorting layers of world renderers, drawn in the order given: a renderer on a later layer draws over
/// one on an earlier layer whatever their orders. "Default" always exists; an unknown name sorts as "Default".
/// Scene files may name the layers (a "sortingLayers" array at the top).
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly List<string> Names = [DefaultName];

    public static IReadOnlyList<string> All => Names;

    /// <summary>Sets the layers in drawing order; "Default" is put first when the list leaves it out.</summary>
    public static void Define(IEnumerable<string> names)
    {
        Names.Clear();
        foreach (var n in names)
        {
            if (!string.IsNullOrEmpty(n) && !Names.Contains(n)) Names.Add(n);
        }
        if (!Names.Contains(DefaultName)) Names.Insert(0, DefaultName);
    }

    /// <summary>The drawing position of a layer name.</summary>
    public static int IndexOf(string? name)
    {
        var i = name == null ? -1 : Names.IndexOf(name);
        return i >= 0 ? i : Names.IndexOf(DefaultName);
    }
}
