using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;

namespace Vorn.Engine.Tests.Serialization;

public sealed class ObjectDocumentTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public ObjectDocumentTests() => TemplateProbe.Woken.Clear();

    public void Dispose() => _engine.Dispose();

    private const string Panel = """
        { "objects": [
          { "id": "root", "name": "Root", "tag": "Player",
            "components": [
              { "type": "Transform", "fields": { "LocalPosition": { "y": 2 } } },
              { "type": "Vorn.Engine.Tests.Serialization.TemplateProbe", "id": "main",
                "fields": { "speed": 2.5, "Count": 7, "Label": "main", "Flag": true, "Mode": "fast",
                            "Offset": [1, 2, 3], "Tint": "#FF000080", "Area": { "x": 1, "y": 2, "width": 3, "height": 4 },
                            "Steps": [3, 1, 2], "Names": ["a", "b"], "Partner": { "$ref": "side" },
                            "Target": { "$ref": "panel" }, "Anchor": { "$ref": "panel" },
                            "Icon": { "$asset": "ui/icons.ab", "name": "gold", "kind": "sprite" } } } ],
            "children": [
              { "id": "panel", "name": "Panel", "active": false,
                "children": [ { "name": "Label", "components": [ { "type": "TemplateProbe", "id": "side", "fields": { "Label": "side", "Mode": 2 } } ] } ] } ] },
          { "name": "Badge", "parent": "panel" } ] }
        """;

    private static Sprite Gold()
    {
        var texture = new Texture2D("icons.png", 8, 8, []);
        return new Sprite("gold", texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void TemplateBuildsTheHierarchyAndAwakeSeesEveryValue()
    {
        var assets = new Dictionary<(string, string), Sprite>();
        int engineCalls = 0;
        GameLoop.Reset(new EngineOptions
        {
            TimeSource = _engine.Time,
            AssetResolver = r =>
            {
                engineCalls++;
                return assets.GetValueOrDefault((r.Bundle, r.Name));
            },
        });
        Sprite gold = Gold();
        assets[("ui/icons.ab", "gold")] = gold;
        var template = new ObjectTemplate("ui/panel.json", Panel);

        GameObject root = template.Instantiate(resolver: r => assets.GetValueOrDefault((r.Bundle, r.Name)));
        Assert.Equal(0, engineCalls);

        Assert.Equal(("Root", "Player", new Vector3(0, 2, 0)), (root.Name, root.Tag, root.Transform.LocalPosition));
        Transform panel = root.Transform.Find("Panel")!;
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(["Label", "Badge"], panel.Children.Select(c => c.Name));

        var main = root.GetComponent<TemplateProbe>()!;
        TemplateProbe side = panel.Find("Label")!.GetComponent<TemplateProbe>()!;
        Assert.Equal((2.5f, 7, "main", true, ProbeMode.Fast), (main.Speed, main.Count, main.Label, main.Flag, main.Mode));
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), main.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), main.Area);
        Assert.Equal(["a", "b"], main.Names);
        Assert.Same(side, main.Partner);
        Assert.Same(panel.GameObject, main.Target);
        Assert.Same(panel, main.Anchor);
        Assert.Same(gold, main.Icon);
        Assert.Equal(ProbeMode.Slow, side.Mode);
        // Only the active part of the hierarchy woke, and it already saw its values and its in-file references.
        Assert.Equal([main], TemplateProbe.Woken);
        Assert.Equal("2.5|Fast|<1, 2, 3>|3,1,2|side|Panel", main.SeenInAwake);

        // The engine's resolver stands in when none is passed.
        GameObject second = (GameObject)EngineObject.Instantiate(template, root.Transform);
        Assert.Equal(1, engineCalls);
        Assert.Same(gold, second.GetComponent<TemplateProbe>()!.Icon);
        Assert.Same(root.Transform, second.Transform.Parent);
        Assert.NotSame(main.Steps, second.GetComponent<TemplateProbe>()!.Steps);
    }

    [Fact]
    public void EachEngineResolvesAssetsOnlyThroughTheResolverItWasGiven()
    {
        const string icon = """
            { "objects": [ { "name": "Icon", "components": [
              { "type": "TemplateProbe", "fields": { "Icon": { "$asset": "ui/icons.ab", "name": "gold" } } } ] } ] }
            """;
        var template = new ObjectTemplate("ui/icon.json", icon);
        Sprite? gold = null;
        GameLoop.Reset(new EngineOptions { TimeSource = _engine.Time, AssetResolver = _ => gold });
        gold = Gold();
        Assert.Same(gold, template.Instantiate().GetComponent<TemplateProbe>()!.Icon);

        GameLoop.Reset(new EngineOptions { TimeSource = _engine.Time });

        var e = Assert.Throws<ObjectDocumentException>(() => template.Instantiate());
        Assert.Contains("field 'Icon': asset 'gold' in 'ui/icons.ab' cannot be resolved: no asset resolver is set", e.Message);
        Assert.Null(GameObject.Find("Icon"));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { """{ "type": "NoSuchProbe" }""", "ui/bad.json: component 'NoSuchProbe' on 'Root/Panel': unknown component type" },
        { """{ "type": "TemplateProbe", "fields": { "Sped": 1 } }""", "ui/bad.json: component 'TemplateProbe' on 'Root/Panel': unknown field 'Sped'" },
        { """{ "type": "TemplateProbe", "fields": { "Mode": "Warp" } }""", "ui/bad.json: component 'TemplateProbe' on 'Root/Panel': field 'Mode': expected one of Idle, Fast, Slow" },
        { """{ "type": "TemplateProbe", "fields": { "Count": 1.5 } }""", "ui/bad.json: component 'TemplateProbe' on 'Root/Panel': field 'Count': 1.5 is not a Int32" },
        { """{ "type": "TemplateProbe", "fields": { "Partner": { "$ref": "ghost" } } }""", "field 'Partner': $ref 'ghost' names no object" },
        { """{ "type": "TemplateProbe", "fields": { "Icon": { "$asset": "x.ab", "name": "none" } } }""", "field 'Icon': asset 'none' (any kind) was not found in 'x.ab'" },
        { """{ "type": "TemplateProbe", "fields": { "Steps": [1, "two"] } }""", "field 'Steps': item 1: expected a number" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsNameFileObjectAndFieldAndLeaveNothingBehind(string component, string message)
    {
        string json = $$"""
            { "objects": [ { "name": "Root", "components": [ { "type": "TemplateProbe" } ],
                             "children": [ { "name": "Panel", "components": [ {{component}} ] } ] } ] }
            """;
        var template = new ObjectTemplate("ui/bad.json", json);

        var e = Assert.Throws<ObjectDocumentException>(() => template.Instantiate(resolver: _ => null));

        Assert.Contains(message, e.Message);
        Assert.StartsWith("ui/bad.json: ", e.Message);
        Assert.Null(GameObject.Find("Root"));
        Assert.Empty(TemplateProbe.Woken);
        Assert.Empty(EngineObject.FindObjectsOfType<TemplateProbe>(includeInactive: true));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "childern": [] } ] }""", "unknown key 'childern'")]
    [InlineData("""{ "objects": [ { "id": "a", "name": "A", "parent": "b" }, { "id": "b", "name": "B", "parent": "a" } ] }""", "makes a cycle")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "id": "b", "name": "B", "parent": "c" }, { "id": "c", "name": "C", "parent": "b" } ] }""", "object 'B': parent 'c' makes a cycle")]
    [InlineData("""{ "objects": [ { "id": "a", "name": "A", "parent": "c", "children": [ { "id": "c", "name": "C" } ] } ] }""", "object 'A': parent 'c' makes a cycle")]
    [InlineData("""{ "objects": [ { "id": "a", "name": "A", "parent": "a" } ] }""", "object 'A': parent 'a' makes a cycle")]
    [InlineData("""{ "objects": [ { "id": "a", "name": "A" }, { "id": "a", "name": "B" } ] }""", "the id 'a' is used twice")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "exactly one top-level object")]
    [InlineData("""{ "objects": [ { "name": "A" } """, "not valid JSON")]
    public void MalformedDocumentsAreRefused(string json, string message)
    {
        var e = Assert.Throws<ObjectDocumentException>(() => new ObjectTemplate("t.json", json).Instantiate());
        Assert.StartsWith("t.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    // Each object names the one before it (or, reversed, the one after it) as its parent.
    private static string Chain(int length, bool reversed = false)
    {
        var objects = new List<string>();
        for (int i = 0; i < length; i++)
        {
            string parent = reversed
                ? (i == length - 1 ? "" : $", \"parent\": \"o{i + 1}\"")
                : (i == 0 ? "" : $", \"parent\": \"o{i - 1}\"");
            objects.Add($"{{ \"id\": \"o{i}\", \"name\": \"o{i}\"{parent} }}");
        }
        return $"{{ \"objects\": [ {string.Join(", ", objects)} ] }}";
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChainAsDeepAsAllowedBuilds(bool reversed)
    {
        GameObject root = new ObjectTemplate("deep.json", Chain(ObjectDocument.MaxDepth, reversed)).Instantiate();

        int depth = 1;
        Transform t = root.Transform;
        while (t.ChildCount > 0)
        {
            t = t.GetChild(0);
            depth++;
        }
        Assert.Equal(ObjectDocument.MaxDepth, depth);
        Assert.True(t.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_fault_at_the_bottom_of_the_deepest_chain_leaves_nothing_behind()
    {
        string json = Chain(ObjectDocument.MaxDepth).Replace(
            $"\"name\": \"o{ObjectDocument.MaxDepth - 1}\"",
            $"\"name\": \"o{ObjectDocument.MaxDepth - 1}\", \"components\": [ {{ \"type\": \"TemplateProbe\", \"fields\": {{ \"Count\": 1.5 }} }} ]");

        var e = Assert.Throws<ObjectDocumentException>(() => new ObjectTemplate("deep.json", json).Instantiate());

        Assert.StartsWith("deep.json: component 'TemplateProbe' on 'o0/o1/o2/", e.Message);
        Assert.Contains($"/o{ObjectDocument.MaxDepth - 1}': field 'Count'", e.Message);
        Assert.Null(GameObject.Find("o0"));
        Assert.Empty(EngineObject.FindObjectsOfType<TemplateProbe>(includeInactive: true));
    }

    [Theory]
    [InlineData(false, "o1000")]
    [InlineData(true, "o0")]
    public void AnAbsurdlyDeepChainIsRefusedNamingTheObject(bool reversed, string name)
    {
        var e = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("deep.json", Chain(15_000, reversed)));

        Assert.StartsWith($"deep.json: object '{name}': nested ", e.Message);
        Assert.EndsWith($"levels deep, more than the {ObjectDocument.MaxDepth} allowed", e.Message);
    }

    [Fact]
    public void OnlyTemplatesCanBeInstantiated() =>
        Assert.Throws<NotSupportedException>(() => EngineObject.Instantiate(new Texture2D("t", 1, 1, [])));
}
