using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brume.Desktop.Packing;

/// <summary>
/// What the last pack into a folder was made from, kept beside the package (".pack-state.json", a dot file that
/// publishing leaves out): every source file's size, time and MD5, whether scripts were precompiled, and which
/// program packed. A later pack redoes only the sources whose content changed and what depends on them; a file
/// whose time alone changed (a copy, a touch) is unchanged once its MD5 says so.
/// </summary>
internal sealed class PackState
{
    public const string FileName = ".pack-state.json";

    public sealed record Source(long Size, long Ticks, string Md5);

    public string Program { get; set; } = "";

    public bool Compiled { get; set; }

    /// <summary>By the source's path relative to the content folder ("Developer/Lua/app/MyApp.lua", "images/fog.png").</summary>
    public Dictionary<string, Source> Sources { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The program that packs: a new build may check scenes differently, so it redoes everything.</summary>
    public static string CurrentProgram { get; } = string.Join(",", new[] { typeof(PackState), typeof(LuaBehaviour), typeof(Brume.Platform.Scene.SceneFile) }
        .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));

    /// <summary>The state of the last pack into the folder, or null when there is none (or it cannot be read).</summary>
    public static PackState? Load(string outDir)
    {
        // Read with the plain JSON reader: every run of the game checks its package, and the serializer's set-up
        // costs more than the whole read.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(outDir, FileName)));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var state = new PackState();
            if (root.TryGetProperty(nameof(Program), out var program)) state.Program = program.GetString() ?? "";
            if (root.TryGetProperty(nameof(Compiled), out var compiled)) state.Compiled = compiled.GetBoolean();
            if (root.TryGetProperty(nameof(Sources), out var sources) && sources.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in sources.EnumerateObject())
                {
                    var e = entry.Value;
                    state.Sources[entry.Name] = new Source(e.GetProperty(nameof(Source.Size)).GetInt64(), e.GetProperty(nameof(Source.Ticks)).GetInt64(),
                        e.GetProperty(nameof(Source.Md5)).GetString() ?? "");
                }
            }
            return state;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    public void Save(string outDir) =>
        Brume.Platform.Storage.AtomicFile.WriteAllBytes(Path.Combine(outDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, PackStateJson.Default.PackState));

    /// <summary>The file's entry now: size and time read, the MD5 reused from the last entry when both are the same.</summary>
    public Source Read(string relative, string file)
    {
        var info = new FileInfo(file);
        var ticks = info.LastWriteTimeUtc.Ticks;
        if (Sources.TryGetValue(relative, out var known) && known.Size == info.Length && known.Ticks == ticks) return known;
        return new Source(info.Length, ticks, global::Util.MD5(File.ReadAllBytes(file)));
    }
}

/// <summary>The pack state's JSON form, made when the program is built (no reflection when a run checks its package).</summary>
[JsonSerializable(typeof(PackState))]
internal sealed partial class PackStateJson : JsonSerializerContext;
