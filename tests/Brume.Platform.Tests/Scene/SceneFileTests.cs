/*
 * Feeds scene JSON to the loader and checks either the objects it builds or the SceneFileException
 * it throws. Most tests write the text into the temporary host's folder and load it by path
 * through the engine's scenes; the template test parses bytes directly and then instantiates and
 * clones the result. The Settable component, which the JSON names by its short type name, gives
 * the loader fields of many kinds to fill. The fault tests compare line numbers and index paths,
 * so the layout of their JSON text is part of what they test.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Scene;

/// <summary>
/// Scene files give the member by name: "Angry" is accepted, while "Sleepy" is a fault at the
/// field's position.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Target for the loader's field setting: plain values, an enum, a vector, a colour, an array, a
/// list, references and assets. Its field names are the keys used in the JSON, so renaming one
/// breaks the scene texts below.
/// </summary>
public sealed class Settable : Component
{
    public string Title = "";
    public int Count;
    public float Speed;
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint;
    public int[] Numbers = [];
    public List<string> Words = new();
    public SceneObject? Target;
    /// <summary>
    /// The file refers to an object's id here too; the field's type makes the loader take the
    /// Settable on that object instead of the object itself.
    /// </summary>
    public Settable? Peer;
    /// <summary>
    /// In a string field an asset entry leaves the path as text; in Picture, which has an asset
    /// type, the same form makes the loader load it.
    /// </summary>
    public string? AssetPath;
    public Brume.Platform.Rendering.Texture? Picture;

#pragma warning disable CS0649 // set by scene files
    /// <summary>
    /// The attribute opens a private field to scene files, under its exact name with the
    /// underscore.
    /// </summary>
    [Serialized]
    private int _hidden;
#pragma warning restore CS0649

    public int Hidden => _hidden;

    /// <summary>
    /// Starts at -1, which differs from Count's default of 0, so a test can tell "OnCreate has not
    /// run" from "OnCreate ran before Count was set".
    /// </summary>
    public int CreatedWithCount = -1;

    protected internal override void OnCreate() => CreatedWithCount = Count;
}

public sealed class SceneFileTests : IDisposable
{
    private readonly TempHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Uses one fixed file name inside the host's folder, so a second call in the same test would
    /// replace the first file. The path is returned because the fault messages must contain it.
    /// </summary>
    private string Write(string json)
    {
        var path = Path.Combine(_t.Root, "scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void SceneBuildsObjectsTransformsFieldsAndReferencesBeforeCreation()
    {
        // The root refers to "child" before the file declares it, so references can only be
        // resolved once the objects exist. The child is also inactive and its component disabled,
        // and both must still be found.
        var path = Write("""
            {
              "objects": [
                { "name": "Root", "id": "root", "layer": 5,
                  "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
                  "components": [ { "type": "Settable", "fields": {
                      "Title": "版本", "Count": 4, "Speed": 1.5, "Flag": true, "Mood": "Angry",
                      "Offset": [1, 0, -1], "Tint": "#FF000080", "Numbers": [1, 2, 3], "Words": ["a", "b"],
                      "Target": { "ref": "child" }, "Peer": { "ref": "child" }, "AssetPath": { "asset": "images/logo.png" },
                      "_hidden": 9 } } ],
                  "children": [
                    { "name": "Child", "id": "child", "active": false, "components": [ { "type": "Settable", "enabled": false } ] }
                  ] }
              ]
            }
            """);
        _t.Engine.Scenes.LoadScene(path);
        var root = SceneObject.Find("Root")!;
        Assert.Equal(5, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        var s = root.GetComponent<Settable>()!;
        Assert.Equal(("版本", 4, 1.5f, true, Mood.Angry), (s.Title, s.Count, s.Speed, s.Flag, s.Mood));
        // OnCreate already saw 4, so the fields were filled before it ran.
        Assert.Equal(4, s.CreatedWithCount);
        Assert.Equal(new Vector3(1, 0, -1), s.Offset);
        // The colour is written as red, green, blue, alpha: 80 in hexadecimal is 128 of 255.
        // Comparing as Color32 leaves out float rounding.
        Assert.Equal((Color32)new Color(1, 0, 0, 128 / 255f), (Color32)s.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, s.Numbers);
        Assert.Equal(new[] { "a", "b" }, s.Words);
        Assert.Equal(9, s.Hidden);
        Assert.Equal("images/logo.png", s.AssetPath);
        var child = root.Transform.GetChild(0).SceneObject;
        Assert.Same(child, s.Target);
        Assert.Same(child.GetComponent<Settable>(), s.Peer);
        // Active belongs to the object and Enabled to the component; the file sets them
        // separately.
        Assert.False(child.ActiveSelf);
        Assert.False(child.GetComponent<Settable>()!.Enabled);
    }

    /// <summary>
    /// The form of the position depends on the fault: broken JSON gives a line, a fault at the root
    /// gives "$", and a fault further in gives the path of keys and zero-based indices that leads
    /// to it.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", } ", "line 1")]
    [InlineData("{ \"things\": [] }", "$")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "objects[0].components[0].type")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Settable\", \"fields\": { \"Count\": \"four\" } } ] } ] }", "objects[0].components[0].fields.Count")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Settable\", \"fields\": { \"Nope\": 1 } } ] } ] }", "objects[0].components[0].fields.Nope")]
    [InlineData("{ \"objects\": [ { \"children\": [ { \"components\": [ { \"type\": \"Settable\", \"fields\": { \"Target\": { \"ref\": \"x\" } } } ] } ] } ] }", "objects[0].children[0].components[0].fields.Target")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Settable\", \"fields\": { \"Mood\": \"Sleepy\" } } ] } ] }", "objects[0].components[0].fields.Mood")]
    public void BadFilesNameTheFileAndThePosition(string json, string position)
    {
        var path = Write(json);
        var e = Assert.Throws<SceneFileException>(() => _t.Engine.Scenes.LoadScene(path));
        Assert.Equal(path, e.File);
        Assert.StartsWith(position, e.Position, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        // A failed load leaves no partly built objects behind in the scene.
        Assert.Empty(_t.Engine.Scenes.Roots);
    }

    [Theory]
    [InlineData("{ \"type\": \"Buton\" }", 7, "unknown component type Buton")]
    [InlineData("{ \"type\": \"Settable\", \"fields\": { \"Nope\": 1 } }", 7, "has no field or property Nope")]
    [InlineData("{ \"type\": \"Settable\", \"fields\": { \"Count\":\n \"four\" } }", 8, "must be a number")]
    public void FaultsNameTheLineAndTheObjectByItsNames(string component, int line, string problem)
    {
        var path = Write("""
            { "objects": [
              { "name": "MenuDlg", "children": [
                { "name": "Title" },
                { "name": "Buttons", "children": [
                  { "name": "Heroes" },
                  { "name": "Shop", "components": [
                    COMPONENT
                  ] } ] } ] } ] }
            """.Replace("COMPONENT", component, StringComparison.Ordinal));
        var e = Assert.Throws<SceneFileException>(() => _t.Engine.Scenes.LoadScene(path));
        // ObjectPath joins the names from the root down to the object, which reads more easily
        // than the indices in Position.
        Assert.Equal("MenuDlg/Buttons/Shop", e.ObjectPath);
        Assert.Equal(line, e.Line);
        Assert.StartsWith(path + ":" + line + ": MenuDlg/Buttons/Shop (", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"componets\": [ { \"type\": \"Settable\" } ]", "objects[0].children[1].children[1].componets", "an object has no key \"componets\" (did you mean \"components\"?); its keys are name, active, layer, id, transform, components, children")]
    [InlineData("\"Children\": []", "objects[0].children[1].children[1].Children", "an object has no key \"Children\" (did you mean \"children\"?)")]
    [InlineData("\"note\": \"the shop button\"", "objects[0].children[1].children[1].note", "an object has no key \"note\"; its keys are")]
    [InlineData("\"components\": [ { \"type\": \"Settable\", \"feilds\": { \"Count\": 4 } } ]", "objects[0].children[1].children[1].components[0].feilds", "a component has no key \"feilds\" (did you mean \"fields\"?); its keys are type, enabled, fields")]
    [InlineData("\"transform\": { \"positon\": [1, 2, 3] }", "objects[0].children[1].children[1].transform.positon", "a transform has no key \"positon\" (did you mean \"position\"?)")]
    public void AnUnknownKeyIsRefusedWithLineObjectAndTheNearestKnownKey(string entry, string position, string problem)
    {
        var path = Write("""
            { "objects": [
              { "name": "MenuDlg", "children": [
                { "name": "Title" },
                { "name": "Buttons", "children": [
                  { "name": "Heroes" },
                  { "name": "Shop",
                    ENTRY } ] } ] } ] }
            """.Replace("ENTRY", entry, StringComparison.Ordinal));
        var e = Assert.Throws<SceneFileException>(() => _t.Engine.Scenes.LoadScene(path));
        Assert.Equal(position, e.Position);
        Assert.StartsWith(path + ":7: MenuDlg/Buttons/Shop (" + position + "): ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.Empty(_t.Engine.Scenes.Roots);
    }

    [Fact]
    public void AMissingAssetIsAFaultOfTheFileNamingTheAsset()
    {
        // Picture has a texture type, so the file must really be loaded; the failure has to arrive
        // as a SceneFileException that also names the object.
        var path = Write("""{ "objects": [ { "name": "Logo", "components": [ { "type": "Settable", "fields": { "Picture": { "asset": "images/none.png" } } } ] } ] }""");
        var e = Assert.Throws<SceneFileException>(() => _t.Engine.Scenes.LoadScene(path));
        Assert.Equal("Logo", e.ObjectPath);
        Assert.Contains("images/none.png cannot be loaded", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TemplatesAndClonesMakeIndependentCopiesWithInnerReferencesRemapped()
    {
        // Nothing is written to disk here: the name and the bytes go straight to the parser. The
        // card refers to itself, which is the inner reference the copies must remap.
        var template = SceneFile.Parse("card.json", """
            { "objects": [ { "name": "Card", "id": "card", "components": [ { "type": "Settable", "fields": { "Count": 2, "Target": { "ref": "card" } } } ] } ] }
            """u8);
        var parent = new SceneObject("Parent");
        var a = template.Instantiate(parent.Transform);
        var b = SceneObject.Instantiate(a);
        Assert.Same(parent.Transform, a.Transform.Parent);
        // A clone made without a parent becomes a root; it does not join its source's parent.
        Assert.Null(b.Transform.Parent);
        Assert.NotSame(a, b);
        Assert.Same(a, a.GetComponent<Settable>()!.Target);
        // Had the clone kept the reference as it was, its Target would still be a.
        Assert.Same(b, b.GetComponent<Settable>()!.Target);
        // Cloning also fills the fields before OnCreate, which therefore saw 2 and not 0.
        Assert.Equal(2, b.GetComponent<Settable>()!.CreatedWithCount);
        b.GetComponent<Settable>()!.Count = 5;
        Assert.Equal(2, a.GetComponent<Settable>()!.Count);
    }
}
