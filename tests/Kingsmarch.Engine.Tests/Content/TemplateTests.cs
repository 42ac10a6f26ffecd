/*
 * Checks how JSON templates become object trees, how copies of them are wired, and which resource
 * paths are accepted. The constructor writes a small content folder and then makes the host; tests
 * load from it through Library, and some add files of their own first. Loading a path again gives
 * the same shared template. Instantiate turns a template or a scene object into a separate copy:
 * references that point inside the source are moved to the matching parts of the copy, and those
 * that point outside stay as they are.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// Blade is active here; the Warrior turns it off in its own nested copy, and the load test
    /// checks that this template keeps it on.
    /// </summary>
    private const string Sword = """
        { "name": "Sword", "components": [ { "type": "Tint" } ], "children": [ { "name": "Blade" } ] }
        """;

    /// <summary>
    /// hand and the path marker name one target, while weapon names a child that comes from another
    /// template, so it can be resolved only once that child exists.
    /// </summary>
    private const string Soldier = """
        {
          // Comments and trailing commas are allowed for designers.
          "name": "Warrior",
          "layer": "Unit",
          "transform": { "position": [0, 1, 0], "scale": 2 },
          "components": [
            {
              "type": "Soldier",
              "fields": {
                "HP": 120, "speed": 3.5, "title": "<size=40>+5</size>", "flag": true, "side": "Red",
                "offset": [1, 2, 3], "facing": [0, 90, 0], "tint": "#FF8000",
                "levels": [1, 2, 3],
                "defs": [ { "name": "Archer", "count": 2 } ],
                "path": [ { "at": [0, 0, -5], "marker": { "ref": "Model/Hand" } } ],
                "hand": { "ref": "Model/Hand" },
                "weapon": { "ref": "Model/Hand/Sword" },
                "buddy": { "ref": "" },
                "spawnTemplate": { "template": "Units/Sword" },
                "notes": "DB/Notes",
                "readings": ["DB/Notes", "DB/Notes"],
                "secret": 7,
              }
            }
          ],
          "children": [
            { "name": "Model", "children": [
              { "name": "Hand", "transform": { "position": [0.5, 0, 0] }, "children": [
                { "template": "Units/Sword", "overrides": [ { "path": "Blade", "active": false } ] }
              ] }
            ] }
          ]
        }
        """;

    public TemplateTests()
    {
        folder.Write("content/Units/Sword.json", Sword);
        folder.Write("content/Units/Warrior.json", Soldier);
        folder.Write("content/DB/Notes.txt", "hold the line");
        folder.Write("content/Levels/Level1.json", """{ "children": [ { "name": "Road" } ] }""");
        folder.Write("content/DB/Levels.json", """[ { "id": 1, "prefab": "Level1" } ]""");
        host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private ContentLibrary Library => host.world.resources;

    [Fact]
    public void A_template_loads_with_every_kind_of_field_its_children_and_a_nested_instance()
    {
        GameObject t = Library.LoadTemplate("Units/Warrior")!;
        Soldier s = t.GetComponent<Soldier>()!;

        Assert.Equal("Warrior", t.name);
        Assert.Equal(Layers.NameToLayer("Unit"), t.layer);
        // A single number for scale applies to all three axes, so 2 gives (2, 2, 2).
        Assert.Equal(new Vector3(2), t.transform.localScale);
        Assert.Equal((120, 3.5f, "<size=40>+5</size>", true, Side.Red), (s.HP, s.speed, s.title, s.flag, s.side));
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        // Facing is in degrees: a turn of 90 about Y carries +Z onto +X. The comparison allows for
        // rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, s.facing)) < 1e-4f);
        // #FF8000 splits into FF, 80 and 00, that is 255, 128 and 0, each divided by 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), s.tint);
        Assert.Equal([1, 2, 3], s.levels);
        Assert.Equal(("Archer", 2), (s.defs[0].name, s.defs[0].count));
        Assert.Same(t.transform.Find("Model/Hand"), s.hand);
        Assert.Same(s.hand, s.path[0].marker);
        Assert.Same(t.transform.Find("Model/Hand/Sword")!.gameObject, s.weapon);
        Assert.Same(s, s.buddy);
        Assert.Same(Library.LoadTemplate("Units/Sword"), s.spawnTemplate);
        Assert.Equal("hold the line", s.notes!.text);
        Assert.Equal(7, s.Secret);
        Assert.False(t.transform.Find("Model/Hand/Sword/Blade")!.gameObject.activeSelf);
        Assert.True(Library.LoadTemplate("Units/Sword")!.transform.Find("Blade")!.gameObject.activeSelf);
        Assert.Equal(ComponentStage.Created, s.stage);
        Assert.Same(t, Library.LoadTemplate("Units/Warrior"));
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_those_outside()
    {
        GameObject template = Library.LoadTemplate("Units/Warrior")!;
        // kills is marked RuntimeState, so this 9 must not reach the copy, which starts from 0
        // below.
        template.GetComponent<Soldier>()!.kills = 9;

        var army = new GameObject(host.world, "Army");
        // Moving the parent tells world from local placement: the copy must stand at (5, 0, -3) in
        // the world, which makes its local x 5 - 100 = -95.
        army.transform.position = new Vector3(100, 0, 0);
        GameObject copy = host.world.Instantiate(template, new Vector3(5, 0, -3), MathEx.Euler(0, 180, 0), army.transform);
        Soldier s = copy.GetComponent<Soldier>()!;
        Soldier original = template.GetComponent<Soldier>()!;

        Assert.False(copy.isTemplate);
        Assert.Same(army.transform, copy.transform.parent);
        Assert.Same(template, copy.sourceTemplate);
        Assert.Equal(new Vector3(5, 0, -3), copy.transform.position);
        Assert.Same(copy.transform.Find("Model/Hand"), s.hand);
        // This match shows that Awake ran after the references had been remapped, and the next
        // line shows that it ran after placement.
        Assert.Same(s.hand, s.handAtAwake);
        Assert.Equal(new Vector3(5, 0, -3), s.positionAtAwake);
        Assert.Same(s.hand, s.path[0].marker);
        Assert.Same(copy.transform.Find("Model/Hand/Sword")!.gameObject, s.weapon);
        Assert.Same(s, s.buddy);
        Assert.Same(original.spawnTemplate, s.spawnTemplate);
        Assert.Same(original.notes, s.notes);
        // Lists of plain values and of records are copied, so a change to one soldier's list
        // cannot reach the template, as the Add at the end confirms.
        Assert.NotSame(original.levels, s.levels);
        Assert.NotSame(original.path, s.path);
        // A list of assets is the template's own: copies only read it.
        Assert.Same(original.readings, s.readings);
        Assert.Equal(2, s.readings.Count);
        Assert.Equal(0, s.kills);
        Assert.Equal(7, s.Secret);
        Assert.Equal(ComponentStage.Enabled, s.stage);
        Assert.False(copy.transform.Find("Model/Hand/Sword/Blade")!.gameObject.activeInHierarchy);

        s.levels.Add(4);
        Assert.Equal([1, 2, 3], original.levels);
    }

    [Fact]
    public void Copying_a_scene_object_keeps_references_to_other_scene_objects()
    {
        var outsider = new GameObject(host.world, "Outsider").AddComponent<Soldier>();
        var live = new GameObject(host.world, "Live").AddComponent<Soldier>();
        live.buddy = outsider;
        live.spawnSoldier = live;

        Soldier copy = EngineObject.Instantiate(live, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(live, copy);
        Assert.Same(copy.gameObject, host.world.scene.GetRoot(host.world.scene.rootCount - 1));
        Assert.Same(outsider, copy.buddy);
        // live pointed at itself, inside what was copied, so the copy points at itself; outsider
        // was not copied and is shared.
        Assert.Same(copy, copy.spawnSoldier);
    }

    [Fact]
    public void Resource_paths_map_onto_files_under_the_content_folder()
    {
        Assert.NotNull(Library.LoadTemplate("Levels/Level1"));
        Assert.Equal("""[ { "id": 1, "prefab": "Level1" } ]""", Library.LoadText("DB/Levels"));
        Assert.Null(Library.LoadTemplate("Levels/Level99"));
        Assert.Null(Library.LoadText("DB/Nothing"));
        Assert.False(Library.TryLoadTemplate("Levels/Level99", out _, out string error));
        Assert.Equal("No template at resource path 'Levels/Level99' (looked for content/Levels/Level99.json)", error);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels//Level1")]
    [InlineData("Levels\\Level1")]
    [InlineData("Levels/./Level1")]
    [InlineData("C:/Windows")]
    [InlineData("")]
    public void Paths_that_could_leave_the_content_folder_are_rejected(string path)
    {
        // This file lies beside the content folder, exactly where '../secrets' leads, so a null
        // for that path cannot come from a missing file.
        folder.Write("secrets.json", "{}");
        Assert.Null(Library.LoadTemplate(path));
        Assert.Null(Library.LoadText(path));
        // Null would also be the answer for a missing file; the log line tells a rejection from
        // that.
        Assert.Contains(host.world.log.Lines(), l => l.StartsWith("Resource path rejected:", StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_may_refer_to_each_other_and_to_themselves()
    {
        folder.Write("content/Units/A.json", """{ "components": [ { "type": "Soldier", "fields": { "spawnTemplate": { "template": "Units/B" }, "spawnSoldier": { "template": "Units/A" } } } ] }""");
        folder.Write("content/Units/B.json", """{ "components": [ { "type": "Soldier", "fields": { "spawnTemplate": { "template": "Units/A" } } } ] }""");

        // A needs B while B needs A, so one of them has to be handed out before its own references
        // are complete. References may loop like this, whereas a template nested in itself as a
        // child is an error.
        GameObject a = Library.LoadTemplate("Units/A")!;
        GameObject b = Library.LoadTemplate("Units/B")!;

        Assert.Same(b, a.GetComponent<Soldier>()!.spawnTemplate);
        Assert.Same(a, b.GetComponent<Soldier>()!.spawnTemplate);
        // A Soldier field that names a template receives the Soldier on that template, not the
        // object.
        Assert.Same(a.GetComponent<Soldier>(), a.GetComponent<Soldier>()!.spawnSoldier);
    }
}
