/*
 * Feeds faulty content files to the engine's loader and checks that each refusal points at the
 * right place. The tests write files under a temporary content folder, then load them by resource
 * path through a headless host rooted there. The host is made before those files exist, so a load
 * has to read the disk when it is asked. Refusals arrive either as a ContentException, with file,
 * JSON path and problem held apart, or as the error text of a Try method, where the three are
 * joined.
 */
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public ContentErrorTests()
    {
        host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));
    }

    public void Dispose()
    {
        // The host goes first because its content root lies inside the folder released next.
        host.Dispose();
        folder.Dispose();
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        { """{ "components": [ { "type": "Soldeir" } ] }""", "$.components[0].type", "unknown component type 'Soldeir'" },
        { """{ "components": [ { "type": "Soldier", "fields": { "hp": 3 } } ] }""", "$.components[0].fields.hp", "Soldier has no content field 'hp'" },
        { """{ "components": [ { "type": "Soldier", "fields": { "HP": 2.5 } } ] }""", "$.components[0].fields.HP", "expected a whole number, found 2.5" },
        { """{ "components": [ { "type": "Soldier", "fields": { "HP": "many" } } ] }""", "$.components[0].fields.HP", "expected a whole number, found the string \"many\"" },
        { """{ "components": [ { "type": "Soldier", "fields": { "side": "Green" } } ] }""", "$.components[0].fields.side", "'Green' is not a Side (one of Blue, Red)" },
        { """{ "components": [ { "type": "Soldier", "fields": { "offset": [1, 2] } } ] }""", "$.components[0].fields.offset", "expected an array of 3 numbers, found 2" },
        { """{ "components": [ { "type": "Soldier", "fields": { "tint": "orange" } } ] }""", "$.components[0].fields.tint", "'orange' is not a colour" },
        { """{ "components": [ { "type": "Soldier", "fields": { "hand": { "ref": "Model/Hand" } } } ] }""", "$.components[0].fields.hand.ref", "no object at 'Model/Hand': 'Bad' has no child named 'Model'" },
        { """{ "children": [ { "name": "X" }, { "name": "X" } ], "components": [ { "type": "Soldier", "fields": { "weapon": { "ref": "X" } } } ] }""", "$.components[0].fields.weapon.ref", "'X' is ambiguous" },
        { """{ "components": [ { "type": "Soldier", "fields": { "spawnTemplate": { "template": "Units/Ghost" } } } ] }""", "$.components[0].fields.spawnTemplate.template", "no template at resource path 'Units/Ghost'" },
        { """{ "components": [ { "type": "Soldier", "fields": { "notes": "DB/Missing" } } ] }""", "$.components[0].fields.notes", "no TextAsset at resource path 'DB/Missing'" },
        { """{ "components": [ { "type": "Soldier", "fields": { "defs": [ { "name": "A", "cnt": 1 } ] } } ] }""", "$.components[0].fields.defs[0].cnt", "UnitDef has no field 'cnt'" },
        { """{ "layer": "Lava" }""", "$.layer", "unknown layer 'Lava'" },
        { "{ \"components\": [" + string.Join(", ", Enumerable.Repeat("{ \"type\": \"Soldier\" }", 200)) + "] }", "$.components", "200 components on one object; an object has 32 at most" },
        { """{ "transform": { "position": [1e10, 0, 0] } }""", "$.transform.position[0]", "1e10 is too far out (vectors stay within 1000000 of the origin)" },
        { """{ "components": [ { "type": "Soldier", "fields": { "offset": [0, -2e6, 0] } } ] }""", "$.components[0].fields.offset[1]", "-2e6 is too far out" },
        { """{ "transform": { "scale": 1e39 } }""", "$.transform.scale", "the number 1e39 is out of range" },
        { """{ "chidren": [] }""", "$.chidren", "unknown key 'chidren'" },
        { """{ "children": [ { "template": "Units/Bad" } ] }""", "$.children[0].template", "template 'Units/Bad' contains a copy of itself" },
        { """{ "overrides": [] }""", "$.overrides", "overrides need a \"template\" on the same object" },
        { """{ "components": [ { "type": "Broken" } ] }""", "$.components[0].type", "Broken could not be created: no spare parts" },
        { """{ "children": [ { "name": "Model", "components": [ { "type": "Figure" } ], "children": [ { "name": "Arm", "components": [ { "type": "Tint" } ] } ] } ] }""",
            "$.children[0].children[0]", "'Arm' is a part of the figure on 'Model' and may hold one MeshRenderer and nothing else; it holds Tint" },
        { """{ "components": [ { "type": "Soldier", "fields": { "hand": { "ref": "Model/Arm" } } } ], "children": [ { "name": "Model", "components": [ { "type": "Figure" } ], "children": [ { "name": "Arm" } ] } ] }""",
            "$.components[0].fields.hand", "'Arm' is a part of the figure on 'Model', which a Transform field cannot hold" },
        { """[ 1, 2 ]""", "$", "expected a template object, found an array" },
        { "{ \"name\": \"Bad\",\n  \"layer\": }", "line 2, column 12", "invalid JSON" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_content_error_names_the_file_the_json_path_and_the_problem(string json, string jsonPath, string problem)
    {
        folder.Write("content/Units/Bad.json", json);

        var error = Assert.Throws<ContentException>(() => host.world.resources.LoadTemplate("Units/Bad"));

        // The file is given from the content folder down, with its extension, so neither the
        // temporary path nor the bare resource path 'Units/Bad' would match.
        Assert.Equal("content/Units/Bad.json", error.file);
        Assert.Equal(jsonPath, error.jsonPath);
        // Only a part is compared, since a problem may go on to list the choices: the layer row
        // continues with '(layers: Default, Ground, Obstacle, Unit)'.
        Assert.Contains(problem, error.problem, StringComparison.Ordinal);
        // The message is the three parts joined by a colon and a space, for example
        // 'content/Units/Bad.json: $.layer: unknown layer ...'.
        Assert.StartsWith($"content/Units/Bad.json: {jsonPath}: ", error.Message, StringComparison.Ordinal);
    }

    // A file past the bound is refused with its size before it is read: its objects would fill the memory.
    [Fact]
    public void A_content_file_too_large_to_be_content_is_refused_with_its_size()
    {
        // The JSON is 18 bytes and the padding is exactly the limit, so the file has 8,388,608 +
        // 18 = 8,388,626 bytes. Spaces keep it valid JSON, which leaves its size as the ground for
        // refusal.
        folder.Write("content/Units/Huge.json", "{ \"name\": \"Huge\" }" + new string(' ', (int)ContentFile.MaxBytes));
        // A tree script gets the same treatment: 9 bytes of text, then a run of '#' that brings it
        // to 9 bytes over the limit.
        folder.Write("content/AI/Huge.bt", "sequence\n" + new string('#', (int)ContentFile.MaxBytes));

        Assert.False(host.world.resources.TryLoadTemplate("Units/Huge", out _, out string error));
        Assert.Equal("content/Units/Huge.json: $: is 8,388,626 bytes; a content file may have 8 MB (8,388,608 bytes) at most", error);
        ContentException tree = Assert.Throws<ContentException>(() => host.world.resources.LoadAsset<BehaviourTreeScript>("AI/Huge"));
        Assert.Contains("a content file may have 8 MB (8,388,608 bytes) at most", tree.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reference_to_a_file_of_another_kind_blames_the_reference()
    {
        folder.Write("content/Materials/Red.json", """{ "color": "#FF0000" }""");
        folder.Write("content/Units/Bad.json", """{ "components": [ { "type": "MeshRenderer", "fields": { "sharedMaterial": "Units/Other" } } ] }""");
        folder.Write("content/Units/Other.json", """{ "name": "Other" }""");
        folder.Write("content/Units/Worse.json", """{ "components": [ { "type": "Soldier", "fields": { "spawnTemplate": { "template": "Materials/Red" } } } ] }""");

        var asMaterial = Assert.Throws<ContentException>(() => host.world.resources.LoadTemplate("Units/Bad"));
        // Blame falls on the file that holds the reference, not on Units/Other.json. A plain
        // string is the field's whole value, so the path stops at the field; in the second case
        // the value is an object, so the path goes on to its 'template' key.
        Assert.Equal(("content/Units/Bad.json", "$.components[0].fields.sharedMaterial"), (asMaterial.file, asMaterial.jsonPath));
        Assert.StartsWith("'Units/Other' cannot be used as a Material: ", asMaterial.problem, StringComparison.Ordinal);

        var asTemplate = Assert.Throws<ContentException>(() => host.world.resources.LoadTemplate("Units/Worse"));
        Assert.Equal(("content/Units/Worse.json", "$.components[0].fields.spawnTemplate.template"), (asTemplate.file, asTemplate.jsonPath));
        Assert.Contains("template 'Materials/Red' cannot be used: content/Materials/Red.json", asTemplate.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Control_characters_from_a_file_reach_the_message_only_as_escapes()
    {
        // An unknown key that is, once its escapes are read, a terminal sequence that clears the screen, and a bell.
        folder.Write("content/Units/Bad.json", """{ "\u001b[2J\u0007": 1 }""");

        var e = Assert.Throws<ContentException>(() => host.world.resources.LoadTemplate("Units/Bad"));

        Assert.StartsWith("content/Units/Bad.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("\\u001B[2J\\u0007", e.Message, StringComparison.Ordinal);
        // The file spells these characters as JSON escapes, so they become real control characters
        // once the key is parsed and have to be escaped again on the way into the message.
        Assert.DoesNotContain(e.Message, char.IsControl);
        // U+FFFD is the replacement character; its absence shows that nothing was swapped for a
        // placeholder and so lost.
        Assert.DoesNotContain('\uFFFD', e.Message);
    }

    [Fact]
    public void A_broken_template_is_not_kept_and_loads_once_it_is_mended()
    {
        folder.Write("content/Units/Bad.json", """{ "layer": "Lava" }""");
        Assert.False(host.world.resources.TryLoadTemplate("Units/Bad", out _, out string error));
        Assert.Equal("content/Units/Bad.json: $.layer: unknown layer 'Lava' (layers: Default, Ground, Obstacle, Unit)", error);

        // The same host loads the same path again. Had the failure been remembered, or the faulty
        // object kept, this load would not give the new layer.
        folder.Write("content/Units/Bad.json", """{ "layer": "Ground" }""");
        Assert.True(host.world.resources.TryLoadTemplate("Units/Bad", out GameObject? template, out _));
        Assert.Equal(Layers.NameToLayer("Ground"), template!.layer);
    }
}
