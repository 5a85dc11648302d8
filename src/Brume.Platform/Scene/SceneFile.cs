/*
 * Parses scene or template JSON once and turns it into scene objects on each call to Build. Load
 * and Parse check only the outline of the file and keep both the parsed tree and its raw bytes.
 * Build then works in two passes through a fresh BuildState: the first creates objects, transforms
 * and components while everything is inactive, noting ids and queueing field values; the second
 * converts and assigns the queued fields, when each id is known. Top-level objects are activated
 * last, so component callbacks find their fields set. A fault in the file surfaces as a
 * SceneFileException whose line is found by scanning the raw bytes again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brume.Platform.Core;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Scene;

/// <summary>
/// A scene or template file (JSON, see docs/scene-format.md) read once and built as often as needed: loading a
/// scene builds it at the root, instantiating a template builds a fresh copy under a parent.
/// </summary>
public sealed class SceneFile
{
    /// <summary>
    /// A clone that owns its memory, so it stays readable after Parse disposes the document it came
    /// from. Builds only read it, which lets one file be built repeatedly.
    /// </summary>
    private readonly JsonElement _root;
    private readonly string _file;
    /// <summary>
    /// Kept beside the tree because a JsonElement does not tell where it stood in the text; LineOf
    /// scans these bytes to find a line.
    /// </summary>
    private readonly byte[] _json;

    private SceneFile(string file, JsonElement root, byte[] json)
    {
        _file = file;
        _root = root;
        _json = json;
    }

    /// <summary>
    /// The name handed to Parse, which need not be a file on disk; the code here uses it only to
    /// label errors.
    /// </summary>
    public string Path => _file;

    /// <summary>
    /// Failures to read the file are turned into SceneFileException, with "-" as the position since
    /// no JSON was reached, so a caller handles unreadable and malformed files alike.
    /// </summary>
    public static SceneFile Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, "-", "cannot be read: " + e.Message, e);
        }
        return Parse(path, bytes);
    }

    /// <summary>
    /// Accepts comments and trailing commas. The "objects" array is checked here so that Build can
    /// fetch it without testing; it may be empty.
    /// </summary>
    public static SceneFile Parse(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            // The document is disposed when this block ends and its elements die with it; the
            // clone is what may be kept.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(name, "$", "the file must be an object with an \"objects\" array");
            return new SceneFile(name, root, json.ToArray());
        }
        catch (JsonException e)
        {
            throw new SceneFileException(name, "line " + ((e.LineNumber ?? 0) + 1) + ", column " + ((e.BytePositionInLine ?? 0) + 1), e.Message, e);
        }
    }

    /// <summary>Builds the file's objects under the parent (or at the root) and returns the top-level ones.</summary>
    public IReadOnlyList<SceneObject> Build(Engine engine, Transform? parent)
    {
        // Done on each build, before any object is made. Entries that are not strings are passed
        // over rather than refused, and a file without the key leaves the layers as they are.
        if (_root.TryGetProperty("sortingLayers", out var layers) && layers.ValueKind == JsonValueKind.Array)
            Rendering.SortingLayers.Define(layers.EnumerateArray().Where(l => l.ValueKind == JsonValueKind.String).Select(l => l.GetString()!));
        // One state per build keeps ids local to it: a template instantiated twice registers the
        // same ids again without a clash, and its references resolve within its own copy.
        var build = new BuildState(this, engine);
        var tops = new List<(SceneObject Obj, bool Active)>();
        try
        {
            var i = 0;
            foreach (var item in _root.GetProperty("objects").EnumerateArray())
            {
                // The position text must be spelled exactly as LineOf spells paths, or errors
                // would lose their line number.
                tops.Add(build.CreateObject(item, "objects[" + i + "]", parent));
                i++;
            }
            // Runs only after the whole tree exists, so a field may refer to an object that
            // appears later in the file.
            build.ApplyFields();
        }
        catch (SceneFileException)
        {
            // Nothing of a faulty file stays in the scene; its objects never ran a callback.
            foreach (var obj in build.Created) engine.Scenes.DestroyNow(obj);
            throw;
        }
        // Activation comes last because it is what lets components run OnCreate and OnEnable.
        // Descendants already carry their own flags and become active in the hierarchy together
        // with their top object. Tops are switched on in file order, so callbacks of the first may
        // run while later ones are still inactive.
        foreach (var (obj, active) in tops) obj.SetActive(active);
        return tops.Select(t => t.Obj).ToArray();
    }

    /// <summary>Builds a template's first object under a parent.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        // Takes the parent's engine so the copy lives in the same one, and falls back to the
        // current engine without a parent. Build makes each entry of "objects"; the first is the
        // one returned.
        var built = Build(parent?.SceneObject.Engine ?? Engine.Current, parent);
        if (built.Count == 0) throw new SceneFileException(_file, "objects", "the template holds no object");
        return built[0];
    }

    /// <summary>The line (1 for the first) of the value at a JSON path of this file ("objects[0].children[2].name"), 0 when not found.</summary>
    public int LineOf(string jsonPath)
    {
        // Must use the same options as Parse, or a file with comments or trailing commas would
        // stop the scan. The two lists form a stack with one entry per open container: its path
        // segment, and either the index of its next element (array) or -1 (object). For
        // "objects[0].name" the segments are "" for the root, "objects", "[0]", and then ".name"
        // for the value.
        var reader = new Utf8JsonReader(_json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var path = new List<string>();
        var indices = new List<int>();
        string? property = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        // Held until the value's own token arrives, since the path is matched at
                        // the value and not at the key.
                        property = reader.GetString() ?? "";
                        continue;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // Worked out before the container is pushed, because the segment depends
                        // on the enclosing container: its index if that is an array, the pending
                        // property name if it is an object.
                        var segment = Segment(path, indices, ref property);
                        path.Add(segment);
                        indices.Add(reader.TokenType == JsonTokenType.StartArray ? 0 : -1);
                        if (string.Join("", path) == jsonPath) return LineAt(reader.TokenStartIndex);
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        indices.RemoveAt(indices.Count - 1);
                        // The container just closed was an element of this array, so the next
                        // element gets the following index. An enclosing object holds -1 and is
                        // left alone.
                        if (indices.Count > 0 && indices[^1] >= 0) indices[^1]++;
                        continue;
                    // Strings, numbers, booleans and null: they open nothing, so the segment is
                    // compared without being pushed, and the enclosing array's index moves on at
                    // once.
                    default:
                        var value = Segment(path, indices, ref property);
                        if (string.Join("", path) + value == jsonPath) return LineAt(reader.TokenStartIndex);
                        if (indices.Count > 0 && indices[^1] >= 0) indices[^1]++;
                        continue;
                }
            }
        }
        catch (JsonException)
        {
            // A file that does not parse names its line through the parser instead.
        }
        return 0;
    }

    /// <summary>The path segment of the value about to start: ".name" in an object (no dot at the top), "[i]" in an array.</summary>
    private static string Segment(List<string> path, List<int> indices, ref string? property)
    {
        // The root value has no enclosing container and so an empty segment. That segment still
        // occupies one place in the path, which is why the dot is added only from a path count of
        // two: "objects", but "objects[0].name".
        if (indices.Count == 0) return "";
        if (indices[^1] >= 0) return "[" + indices[^1].ToString(CultureInfo.InvariantCulture) + "]";
        var segment = (path.Count > 1 ? "." : "") + property;
        property = null;
        return segment;
    }

    private int LineAt(long offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < _json.Length; i++)
        {
            if (_json[i] == (byte)'\n') line++;
        }
        return line;
    }

    /// <summary>
    /// The working state of a single build. CreateObject must have run for all top-level entries
    /// before ApplyFields, since the ids that fields refer to are gathered on the way.
    /// </summary>
    private sealed class BuildState(SceneFile file, Engine engine)
    {
        private static readonly string[] ObjectKeys = ["name", "active", "layer", "id", "transform", "components", "children"];
        private static readonly string[] TransformKeys = ["type", "position", "rotation", "scale", "fields"];
        private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

        /// <summary>
        /// Shared by all objects of the build, nested ones included, so an id must be unique in the
        /// whole file and can be referred to from anywhere in it.
        /// </summary>
        private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// From an object's JSON position to its slash-joined names, for example
        /// "objects[0].children[2]" to "Menu/Button"; Fail uses it to tell the reader which object
        /// is at fault.
        /// </summary>
        private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values waiting for the second pass, in the order their owners were created. The
        /// position is stored too, because the JSON element cannot give it back.
        /// </summary>
        private readonly List<(object Target, JsonElement Fields, string Where)> _fields = new();

        /// <summary>
        /// Includes nested objects, parents before children, so that Build can remove everything it
        /// made when the file turns out to be faulty.
        /// </summary>
        public List<SceneObject> Created { get; } = new();

        /// <summary>
        /// Creates an entry and, by recursion, its children. The object comes back inactive along
        /// with the state the file asks for, and the caller applies that state: Build after the
        /// fields are set, this method at once for children.
        /// </summary>
        public (SceneObject, bool) CreateObject(JsonElement e, string where, Transform? parent, string? parentNames = null)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "an object entry must be a JSON object");
            // Read before the other keys so that later errors in this entry can name the object.
            // If the name itself is faulty, nothing is registered yet and the nearest enclosing
            // object is named instead.
            var name = e.TryGetProperty("name", out var n) ? ReadString(n, where + ".name") : "Object";
            _names[where] = parentNames == null ? name : parentNames + "/" + name;
            CheckKeys(e, ObjectKeys, "an object", where);
            var obj = new SceneObject(engine, name);
            // Must precede the adding of components: a component in an inactive object is neither
            // created nor enabled, so no callback sees a half-built object.
            obj.SetActive(false);
            // Recorded before the rest of the entry is read, since any of the following steps may
            // throw.
            Created.Add(obj);
            // A missing "active" means active; only an explicit false turns the object off.
            var active = !e.TryGetProperty("active", out var a) || ReadBool(a, where + ".active");
            if (e.TryGetProperty("layer", out var layer)) obj.Layer = (int)ReadNumber(layer, where + ".layer");
            if (e.TryGetProperty("id", out var id))
            {
                var key = ReadString(id, where + ".id");
                if (!_ids.TryAdd(key, obj)) throw Fail(where + ".id", "the id \"" + key + "\" is used twice");
            }
            // Attached before the transform is read. The position, rotation and scale in the file
            // are local values, so they describe the object relative to this parent.
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPosition: false);
            if (e.TryGetProperty("transform", out var t)) ReadTransform(obj, t, where + ".transform");
            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Fail(where + ".components", "must be an array");
                var i = 0;
                foreach (var c in comps.EnumerateArray()) AddComponent(obj, c, where + ".components[" + i++ + "]");
            }
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fail(where + ".children", "must be an array");
                var i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    var childWhere = where + ".children[" + i++ + "]";
                    var (child, childActive) = CreateObject(c, childWhere, obj.Transform, _names[where]);
                    // Sets only the child's own flag in effect: the enclosing object is still
                    // inactive, so the child is not yet active in the hierarchy and its components
                    // stay quiet.
                    child.SetActive(childActive);
                }
            }
            return (obj, active);
        }

        /// <summary>
        /// Assigns fields in the order they stand in the file, target by target. A property setter
        /// can therefore rely on fields listed before it, but not on those of objects created
        /// later.
        /// </summary>
        public void ApplyFields()
        {
            foreach (var (target, fields, where) in _fields)
            {
                foreach (var p in fields.EnumerateObject())
                {
                    var at = where + "." + p.Name;
                    // An unknown field is an error rather than ignored, so a misspelt name does
                    // not leave a default value in place unnoticed.
                    var member = SerializedMembers.Find(target.GetType(), p.Name) ?? throw Fail(at, target.GetType().Name + " has no field or property " + p.Name);
                    var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                    var value = Convert(p.Value, type, at);
                    try
                    {
                        if (member is FieldInfo field) field.SetValue(target, value);
                        else ((PropertyInfo)member).SetValue(target, value);
                    }
                    catch (TargetInvocationException ex)
                    {
                        // Reflection wraps whatever a property setter throws; the inner exception
                        // carries the message that says what went wrong.
                        throw Fail(at, "setting it failed: " + ex.InnerException?.Message);
                    }
                }
            }
        }

        private void ReadTransform(SceneObject obj, JsonElement t, string where)
        {
            if (t.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            CheckKeys(t, TransformKeys, "a transform", where);
            if (t.TryGetProperty("type", out var type))
            {
                var typeName = ReadString(type, where + ".type");
                var found = ComponentTypes.Find(typeName);
                if (found == null || !typeof(Transform).IsAssignableFrom(found)) throw Fail(where + ".type", "unknown transform type " + typeName);
                // Handled before the values below, so that they are written to the transform the
                // object has once the type is added, and the queued fields target that one too.
                obj.AddComponent(found);
            }
            if (t.TryGetProperty("position", out var p)) obj.Transform.LocalPosition = (Vector3)Convert(p, typeof(Vector3), where + ".position")!;
            // Three angles, not the four numbers of a quaternion; a list of any other length is
            // refused.
            if (t.TryGetProperty("rotation", out var r)) obj.Transform.LocalEulerAngles = (Vector3)Convert(r, typeof(Vector3), where + ".rotation")!;
            if (t.TryGetProperty("scale", out var s)) obj.Transform.LocalScale = (Vector3)Convert(s, typeof(Vector3), where + ".scale")!;
            if (t.TryGetProperty("fields", out var fields)) QueueFields(obj.Transform, fields, where + ".fields");
        }

        private void AddComponent(SceneObject obj, JsonElement c, string where)
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeElement)) throw Fail(where, "a component needs a \"type\"");
            CheckKeys(c, ComponentKeys, "a component", where);
            var typeName = ReadString(typeElement, where + ".type");
            var type = ComponentTypes.Find(typeName) ?? throw Fail(where + ".type", "unknown component type " + typeName);
            var component = obj.AddComponent(type);
            // Only stores the wish here: the object is inactive, so neither OnEnable nor OnDisable
            // runs. Once the object becomes active, a component switched off this way still gets
            // OnCreate but not OnEnable.
            if (c.TryGetProperty("enabled", out var enabled)) component.Enabled = ReadBool(enabled, where + ".enabled");
            if (c.TryGetProperty("fields", out var fields)) QueueFields(component, fields, where + ".fields");
        }

        /// <summary>
        /// Only the shape is checked now. Conversion waits for ApplyFields, as a value may hold a
        /// reference to an object not yet created.
        /// </summary>
        private void QueueFields(object target, JsonElement fields, string where)
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            _fields.Add((target, fields, where));
        }

        /// <summary>
        /// Turns a JSON value into the given type, calling itself for nullable types, list elements
        /// and members of nested objects. The order of tests matters: null, "ref" and "asset" are
        /// recognised before the type is looked at, so an object with one of those keys is never
        /// read as a plain nested object.
        /// </summary>
        private object? Convert(JsonElement v, Type type, string where)
        {
            var nullable = Nullable.GetUnderlyingType(type);
            // The nullable wrapper is peeled off first, so that null is accepted for an int? but
            // refused for an int just below.
            if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, where);
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType) throw Fail(where, "null cannot be a " + type.Name);
                return null;
            }
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var reference)) return ResolveRef(ReadString(reference, where + ".ref"), type, where);
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var asset))
            {
                var path = ReadString(asset, where + ".asset");
                object? loaded;
                try
                {
                    // The loader is chosen by the field's type, not by the file's extension; base
                    // types are tried when the type itself has no loader.
                    if (!AssetLoaders.TryLoad(type, path, out loaded)) throw Fail(where, "no asset loader for " + type.Name);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or JsonException or ArgumentException or NotSupportedException)
                {
                    // The listed exceptions are those of a missing or malformed asset, reported at
                    // the place in the scene that asked for it. Other kinds pass through
                    // unchanged.
                    throw Fail(where + ".asset", "the asset " + path + " cannot be loaded: " + ex.Message);
                }
                return loaded;
            }
            if (type == typeof(string)) return ReadString(v, where);
            if (type == typeof(bool)) return ReadBool(v, where);
            if (type.IsEnum) return ReadEnum(v, type, where);
            // Numbers are read as double and cast, so a fraction is cut off rather than rounded or
            // refused: 2.9 becomes 2 in an int field.
            if (type == typeof(int)) return (int)ReadNumber(v, where);
            if (type == typeof(long)) return (long)ReadNumber(v, where);
            if (type == typeof(uint)) return (uint)ReadNumber(v, where);
            if (type == typeof(float)) return (float)ReadNumber(v, where);
            if (type == typeof(double)) return ReadNumber(v, where);
            if (type == typeof(byte)) return (byte)ReadNumber(v, where);
            if (type == typeof(Vector2)) return new Vector2(ReadVector(v, 2, where));
            if (type == typeof(Vector3)) return new Vector3(ReadVector(v, 3, where));
            if (type == typeof(Vector4)) return new Vector4(ReadVector(v, 4, where));
            if (type == typeof(Quaternion))
            {
                // In the order x, y, z, w, as the Quaternion constructor takes them.
                var q = ReadVector(v, 4, where);
                return new Quaternion(q[0], q[1], q[2], q[3]);
            }
            if (type == typeof(Rect))
            {
                var r = ReadVector(v, 4, where);
                return new Rect(r[0], r[1], r[2], r[3]);
            }
            if (type == typeof(Color)) return ReadColor(v, where);
            if (type == typeof(Color32)) return (Color32)ReadColor(v, where);
            if (type.IsArray) return ReadList(v, type.GetElementType()!, where, asArray: true);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, type.GetGenericArguments()[0], where, asArray: false);
            // A plain data object needs a public parameterless constructor, otherwise it falls
            // through to the error below. Components are excluded because they must belong to a
            // scene object; a field of such a type is filled through "ref".
            if (v.ValueKind == JsonValueKind.Object && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Component).IsAssignableFrom(type))
            {
                var instance = Activator.CreateInstance(type)!;
                foreach (var p in v.EnumerateObject())
                {
                    // Nested members follow the same lookup and the same strictness as a
                    // component's own fields, with the position extended so an error points at the
                    // inner value.
                    var member = SerializedMembers.Find(type, p.Name) ?? throw Fail(where + "." + p.Name, type.Name + " has no field or property " + p.Name);
                    var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                    var value = Convert(p.Value, memberType, where + "." + p.Name);
                    if (member is FieldInfo field) field.SetValue(instance, value);
                    else ((PropertyInfo)member).SetValue(instance, value);
                }
                return instance;
            }
            throw Fail(where, "a " + KindName(v) + " cannot be a " + type.Name);
        }

        private object? ResolveRef(string id, Type type, string where)
        {
            if (!_ids.TryGetValue(id, out var obj)) throw Fail(where, "no object has the id \"" + id + "\"");
            // A field declared as plain object receives the scene object itself. A component type
            // instead picks that component from the object, and its absence is an error rather
            // than null.
            if (type == typeof(SceneObject) || type == typeof(object)) return obj;
            if (typeof(Component).IsAssignableFrom(type)) return obj.GetComponent(type) ?? throw Fail(where, "object \"" + id + "\" has no " + type.Name);
            throw Fail(where, "a reference cannot be a " + type.Name);
        }

        private IList ReadList(JsonElement v, Type element, string where, bool asArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(where, "must be an array");
            // The list is made with the exact element type because reflection will not assign a
            // List<object> to a List<int> field. An array is filled from it afterwards; an empty
            // JSON array gives an empty collection, not null.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            var i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, where + "[" + i++ + "]"));
            if (!asArray) return list;
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }

        private Color ReadColor(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(v.GetString()!, out var hex)) return hex;
                throw Fail(where, "a colour text must read #RRGGBB or #RRGGBBAA");
            }
            var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
            // Any length but three is checked as four, so two numbers, or a value that is no array
            // at all, fail with a message asking for four. With three numbers the alpha becomes 1,
            // fully opaque.
            var c = ReadVector(v, n == 3 ? 3 : 4, where);
            return new Color(c[0], c[1], c[2], n == 3 ? 1f : c[3]);
        }

        private float[] ReadVector(JsonElement v, int n, string where)
        {
            // The length must match exactly; missing components are not filled with zero and extra
            // ones are not dropped.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Fail(where, "must be an array of " + n + " numbers");
            var result = new float[n];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                result[i] = (float)ReadNumber(item, where + "[" + i + "]");
                i++;
            }
            return result;
        }

        private object ReadEnum(JsonElement v, Type type, string where)
        {
            // A number is taken as it is, without checking that the enum defines it, which allows
            // combined flags.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, (long)ReadNumber(v, where));
            var text = ReadString(v, where);
            // Names are case-sensitive. The parser also takes several names separated by commas,
            // so "A, B" combines two flags.
            if (Enum.TryParse(type, text, ignoreCase: false, out var value)) return value!;
            throw Fail(where, "\"" + text + "\" is not a " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ")");
        }

        /// <summary>
        /// Strict like the readers below: a number or boolean is not converted to text but refused
        /// with the kind that was found.
        /// </summary>
        private string ReadString(JsonElement v, string where) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(where, "must be a text, not a " + KindName(v));

        private bool ReadBool(JsonElement v, string where) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(where, "must be true or false, not a " + KindName(v)),
        };

        private double ReadNumber(JsonElement v, string where) =>
            v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Fail(where, "must be a number, not a " + KindName(v));

        /// <summary>
        /// Refuses a key the entry does not know: a misspelt one ("componets") would otherwise drop what it holds
        /// without a word.
        /// </summary>
        private void CheckKeys(JsonElement entry, string[] known, string what, string where)
        {
            foreach (var p in entry.EnumerateObject())
            {
                if (Array.IndexOf(known, p.Name) >= 0) continue;
                // Suggests the first known key close enough to the misspelt one. Keys of up to
                // four letters allow one edit, longer ones two: with two edits allowed, any
                // two-letter key would resemble "id". "nme" is one edit from "name" and is
                // suggested. Case counts in the check above but not in the distance, so "Name" is
                // refused yet answered with "name".
                var near = known.FirstOrDefault(k => Distance(k, p.Name) <= (k.Length <= 4 ? 1 : 2));
                throw Fail(where + "." + p.Name, what + " has no key \"" + p.Name + "\"" + (near != null ? " (did you mean \"" + near + "\"?)" : "")
                    + "; its keys are " + string.Join(", ", known));
            }
        }

        /// <summary>The edit distance of two short texts (insertions, deletions, substitutions).</summary>
        private static int Distance(string a, string b)
        {
            // Two rows of the usual distance table suffice, as each row depends only on the one
            // before. Entry j of the previous row is the cost of turning the letters of a handled
            // so far into the first j letters of b; at the start that is j insertions.
            var previous = new int[b.Length + 1];
            var current = new int[b.Length + 1];
            for (var j = 0; j <= b.Length; j++) previous[j] = j;
            for (var i = 1; i <= a.Length; i++)
            {
                current[0] = i;
                // Takes the cheapest of an insertion, a deletion, or a step along the diagonal,
                // which is free when the letters agree apart from case.
                for (var j = 1; j <= b.Length; j++)
                    current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                (previous, current) = (current, previous);
            }
            // The rows were swapped after the last round, so the finished one is here. For an
            // empty a the loop never runs and the result is the length of b.
            return previous[b.Length];
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it in a throw
        /// expression. The line is looked up by rescanning the file, a cost paid only on failure.
        /// </summary>
        private SceneFileException Fail(string where, string problem)
        {
            // The innermost object that holds the faulty value names it; its index path stays as the position.
            string? objectPath = null;
            var longest = -1;
            foreach (var (prefix, names) in _names)
            {
                // Accepts a prefix only if it ends where a path segment ends, and only if longer
                // than the best so far. For "objects[0].children[2].layer" both "objects[0]" and
                // "objects[0].children[2]" fit, and the child wins.
                if (prefix.Length <= longest || !where.StartsWith(prefix, StringComparison.Ordinal) || (where.Length > prefix.Length && where[prefix.Length] is not ('.' or '['))) continue;
                objectPath = names;
                longest = prefix.Length;
            }
            return new SceneFileException(file._file, where, problem, line: file.LineOf(where), objectPath: objectPath);
        }

        /// <summary>
        /// Lower-cased independently of the machine's language, so messages read the same
        /// everywhere.
        /// </summary>
        private static string KindName(JsonElement v) => v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture);
    }
}
