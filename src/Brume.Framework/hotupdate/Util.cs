using System.Globalization;

namespace Vellix.HotUpdate;

/// <summary>Helpers of the hot update: version comparison (and, with the manifest, file checks).</summary>
public static partial class Util
{
    /// <summary>
    /// 1 when <paramref name="v1"/> is newer, -1 when older, 0 when equal, comparing dot-separated decimal parts
    /// as numbers for as many parts as v1 has. A part that is not a decimal integer, or a v2 with fewer parts,
    /// is an error.
    /// </summary>
    public static int CompareVersion(string v1, string v2)
    {
        ArgumentNullException.ThrowIfNull(v1);
        ArgumentNullException.ThrowIfNull(v2);
        var a = v1.Trim().Split('.');
        var b = v2.Trim().Split('.');
        for (var i = 0; i < a.Length; i++)
        {
            if (i >= b.Length) throw new FormatException("version \"" + v2 + "\" has fewer parts than \"" + v1 + "\"");
            var x = ReadPart(a[i], v1);
            var y = ReadPart(b[i], v2);
            if (y < x) return 1;
            if (x < y) return -1;
        }
        return 0;
    }

    private static int ReadPart(string part, string version) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("version \"" + version + "\" has a part that is not a decimal integer: \"" + part + "\"");
}
