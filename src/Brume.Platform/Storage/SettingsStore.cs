/*
 * Answers typed settings from a dictionary that the constructor fills from disk. Changes only
 * raise a dirty flag, and nothing is written until a caller runs Save. One lock guards the
 * dictionary and the flag once the store is built, and Save releases it before touching the file.
 * Each entry remembers its kind, which decides both which getter can read it and how it is
 * written.
 */
using System.Globalization;
using System.Text.Json;
using Brume.Platform.Logging;

namespace Brume.Platform.Storage;

/// <summary>
/// Persistent key-value settings (texts, integers, floats) kept in one JSON file of the writable data folder.
/// A save writes a temporary file and renames it over the old one, so a crash leaves either the old or the
/// new store, never half of one. A file that cannot be read is set aside and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>
    /// A key stored as another kind counts as missing: after SetInt with 3, GetFloat with default
    /// 0.5 gives 0.5.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Integer ? (int)e.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Number : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? "", 0));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Integer, null, value));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, value));

    public void DeleteKey(string key)
    {
        // The or-assignment keeps an earlier unsaved change pending when the key is absent.
        lock (_gate) _dirty |= _entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Must be checked before clearing; emptying an empty store leaves nothing new to save.
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>Writes the store if it changed since the last save.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return;
            // A snapshot taken under the lock lets the slow disk write run outside it. The flag is
            // cleared before that write, so a Set made meanwhile raises it again for the next
            // Save.
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllBytes(FilePath, bytes, flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Raised again so that a later Save retries, since the failure is logged rather than
            // thrown.
            lock (_gate) _dirty = true;
            EngineLog.Error("settings store " + FilePath + " could not be saved: " + e.Message);
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Replaces the kind along with the value, and counts as a change even if both are
            // equal to the old ones.
            _entries[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>
    /// Called only from the constructor, so it takes no lock. A missing file leaves the store empty
    /// and not dirty.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var type) || !v.TryGetProperty("value", out var value))
                    throw new JsonException("entry " + p.Name + " has no type and value");
                // These names must match the ones Serialize writes. If a key is repeated, its last
                // entry wins.
                _entries[p.Name] = type.GetString() switch
                {
                    "string" => new Entry(Kind.Text, value.GetString() ?? "", 0),
                    "int" => new Entry(Kind.Integer, null, value.GetInt32()),
                    "float" => new Entry(Kind.Float, null, value.GetDouble()),
                    _ => throw new JsonException("entry " + p.Name + " has an unknown type"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // One bad entry discards those already read too. A value of the wrong JSON type
            // arrives as InvalidOperationException, an int such as 3.5 as FormatException. The
            // dirty flag stays false, so no new file is written until something changes.
            _entries.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                EngineLog.Error("settings store " + FilePath + " is unreadable (" + e.Message + "); set aside as " + aside + ", starting empty");
            }
            catch (IOException moveError)
            {
                EngineLog.Error("settings store " + FilePath + " is unreadable (" + e.Message + ") and could not be set aside: " + moveError.Message);
            }
        }
    }

    /// <summary>
    /// The caller must hold the lock, because this enumerates the entries.
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Text:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                    case Kind.Integer:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", (int)e.Number);
                        break;
                    default:
                        w.WriteString("type", "float");
                        // Narrowed to get the short form: 0.1f kept as a double would print as
                        // 0.10000000149011612, but as a float it prints as 0.1 and reads back as
                        // the same float.
                        w.WriteNumber("value", (float)e.Number);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private enum Kind
    {
        Text,
        Integer,
        Float,
    }

    /// <summary>
    /// Text is set for Kind.Text only, Number for the other kinds. A double holds every int and
    /// finite float exactly, so values set through SetInt and SetFloat survive the casts back.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string? Text, double Number);
}
