using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation;

/// <summary>
/// Checks a content folder as a whole, the way a designer wants it checked before a player meets it: every
/// file loads as what its folder holds; the level catalogue runs 1 to N and each of its levels loads; every
/// unit a zone, squad, production zone or gate names is in the game scene's unit catalogue; every template's
/// behaviour trees bind; every unit's clips move its figure and fill slots its state machine has; every popup
/// template the scene names exists; every level's zones can be fought in order and its last one won. Each
/// problem names its file and its JSON path (or line, or the zone).
/// </summary>
public static class ContentValidator
{
    /// <summary>What was checked, and every problem found (none when the content is sound).</summary>
    public sealed record Report(int filesChecked, IReadOnlyList<string> problems);

    public const string GameScenePath = GameScene.ResourcePath;

    // Folders whose JSON files are assets rather than templates.
    private static readonly FrozenDictionary<string, Type> AssetFolders = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["Materials"] = typeof(Material),
        ["Animations"] = typeof(AnimationClip),
        ["Animators"] = typeof(AnimatorController),
        ["Audio"] = typeof(AudioClip),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Checks the content folder of <paramref name="world"/> (which knows the game's component types).</summary>
    public static Report Check(World world)
    {
        ContentLibrary content = world.resources;
        var problems = new List<string>();
        if (content.rootDirectory is not { } root || !Directory.Exists(root))
            return new Report(0, ["there is no content folder to check"]);

        var templates = new List<(string path, GameObject root)>();
        int files = 0;
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            string ext = Path.GetExtension(relative);
            string resource = relative[..^ext.Length];
            string folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            if (ext is ".md" || ContentFiles.IsEditorScratch(Path.GetFileName(file)))
                continue;
            files++;
            switch (ext)
            {
                case ".bt":
                    LoadAsset(content, typeof(BehaviourTreeScript), resource, file, problems);
                    break;
                case ".png":
                    LoadAsset(content, typeof(Sprite), resource, file, problems);
                    break;
                case ".txt":
                    LoadAsset(content, typeof(TextAsset), resource, file, problems);
                    break;
                case ".json" when AssetFolders.TryGetValue(folder, out Type? type):
                    LoadAsset(content, type, resource, file, problems);
                    break;
                case ".json" when folder == "DB":
                    CheckJson(content, file, problems);
                    break;
                case ".json":
                    if (content.TryLoadTemplate(resource, out GameObject? template, out string error))
                        templates.Add((resource, template!));
                    else
                        problems.Add(error);
                    break;
                default:
                    problems.Add($"{content.Display(file)}: not a kind of file the game reads (templates and assets are .json, trees .bt, pictures .png, texts .txt)");
                    break;
            }
        }

        IReadOnlyDictionary<string, Unit>? units = UnitCatalogue(content, problems);
        foreach (string problem in LevelDB.CheckCatalogue(content, loadTemplates: true))
            problems.Add(problem);
        foreach ((string path, GameObject template) in templates)
            CheckTemplate(world, path, template, units, problems);
        return new Report(files, problems);
    }

    /// <summary>
    /// Checks one level template the way <see cref="Check"/> checks each (it loads, names only catalogued units,
    /// its trees bind, its zones can be fought in order), without the rest of the folder: a generated level is
    /// checked this way before it is played.
    /// </summary>
    public static IReadOnlyList<string> CheckLevel(World world, string resourcePath)
    {
        var problems = new List<string>();
        if (!world.resources.TryLoadTemplate(resourcePath, out GameObject? template, out string error))
            return [error];
        IReadOnlyDictionary<string, Unit>? units = UnitCatalogue(world.resources, problems);
        CheckTemplate(world, resourcePath, template!, units, problems);
        return problems;
    }

    private static void CheckTemplate(World world, string path, GameObject template, IReadOnlyDictionary<string, Unit>? units, List<string> problems)
    {
        ContentLibrary content = world.resources;
        string file = content.FindFile(path, [".json"])!;
        // Read once for both checks that look at the file itself; it loaded as a template, so it parses.
        using JsonDocument doc = JsonDocument.Parse(ContentFile.ReadText(file, content.Display(file)), JsonOptions);
        if (units is not null)
            Walk(doc.RootElement, "$", null, content, content.Display(file), units.Keys.ToHashSet(StringComparer.Ordinal), problems);
        CheckTrees(world, path, file, template, problems);
        CheckClips(file, doc.RootElement, template, problems);
        CheckZones(content.Display(file), template, units, problems);
    }

    private static void LoadAsset(ContentLibrary content, Type type, string resource, string file, List<string> problems)
    {
        try
        {
            if (content.LoadAsset(type, resource) is null)
                problems.Add($"{content.Display(file)}: cannot be read as {Article(type.Name)}");
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
        }
    }

    private static string Article(string noun) => ("AEIOU".Contains(noun[0]) ? "an " : "a ") + noun;

    private static void CheckJson(ContentLibrary content, string file, List<string> problems)
    {
        try
        {
            using JsonDocument _ = JsonDocument.Parse(ContentFile.ReadText(file, content.Display(file)), JsonOptions);
        }
        catch (JsonException e)
        {
            problems.Add($"{content.Display(file)}: line {(e.LineNumber ?? 0) + 1}: invalid JSON");
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
        }
    }

    // The game scene's unit templates by the names levels give them. Null when the scene cannot say (its own
    // problem is reported with the files), so names are not checked against nothing.
    private static IReadOnlyDictionary<string, Unit>? UnitCatalogue(ContentLibrary content, List<string> problems)
    {
        var names = new Dictionary<string, Unit>(StringComparer.Ordinal);
        if (!content.TryLoadTemplate(GameScenePath, out GameObject? scene, out _))
        {
            problems.Add($"{content.Display(GameScenePath + ".json")}: the game scene does not load, so the unit names the levels use were not checked");
            return null;
        }
        if (scene!.GetComponentInChildren<GameController>(includeInactive: true) is not { } controller)
        {
            problems.Add($"{content.Display(GameScenePath + ".json")}: $: the game scene has no GameController, so no unit catalogue");
            return null;
        }
        foreach (Unit unit in controller.unitPrefabs)
        {
            if (unit is not null)
                names.TryAdd(unit.name, unit);
        }
        return names;
    }

    // Walks the file's JSON for names and paths that must lead somewhere: units by catalogue name, production
    // kinds (which name units), popup templates.
    private static void Walk(JsonElement e, string at, string? component, ContentLibrary content, string file, IReadOnlyCollection<string> unitNames, List<string> problems)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
                Walk(item, $"{at}[{i++}]", component, content, file, unitNames, problems);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object)
            return;
        // A component, or an override of one, says whose fields follow.
        if (e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String)
            component = t.GetString();
        else if (e.TryGetProperty("component", out JsonElement c) && c.ValueKind == JsonValueKind.String)
            component = c.GetString();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string here = Member(at, p.Name);
            switch (p.Name)
            {
                // The fields the game marks as holding a unit's name.
                case var key when p.Value.ValueKind == JsonValueKind.String && NamesUnitAttribute.FieldNames.Contains(key):
                    RequireUnit(p.Value.GetString()!, here, file, unitNames, problems);
                    break;
                case "productionType" when p.Value.ValueKind == JsonValueKind.String && component is "ProductionZone" or "ProductionGate":
                    string kind = p.Value.GetString()!;
                    string? unit = component == "ProductionZone"
                        ? Enum.TryParse(kind, out ProductionZone.ProductionType z) ? ProductionZone.UnitNameFor(z) : null
                        : Enum.TryParse(kind, out ProductionGate.ProductionType g) ? ProductionGate.UnitNameFor(g) : null;
                    // A kind that is no member at all was refused when the template was read.
                    if (unit is not null)
                        RequireUnit(unit, here, file, unitNames, problems, $" (what a {component} of kind \"{kind}\" makes)");
                    break;
                case "resourcePath" when p.Value.ValueKind == JsonValueKind.String && component == "UIPopupManager":
                    string popup = p.Value.GetString()!;
                    if (!content.TryLoadTemplate(popup, out _, out string error))
                        problems.Add($"{file}: {here}: the popup template \"{popup}\" cannot be loaded: {error}");
                    break;
                default:
                    Walk(p.Value, here, component, content, file, unitNames, problems);
                    break;
            }
        }
    }

    private static void RequireUnit(string name, string at, string file, IReadOnlyCollection<string> unitNames, List<string> problems, string what = "")
    {
        if (!unitNames.Contains(name))
            problems.Add($"{file}: {at}: no unit template in the game scene's catalogue is named \"{name}\"{what} (the catalogue: {string.Join(", ", unitNames.Order(StringComparer.Ordinal))})");
    }

    private static string Member(string at, string name)
    {
        foreach (char ch in name)
        {
            if (!(char.IsLetterOrDigit(ch) || ch == '_'))
                return $"{at}['{name}']";
        }
        return $"{at}.{name}";
    }

    // A level's zones are fought in child order, and the current zone moves on only when an entry gate opens:
    // the first zone must not have one, every later zone must, and the last must hold the enemy king, whose
    // clearing places the flag-capture zone. Otherwise a zone is never fought, or the level never won.
    private static void CheckZones(string file, GameObject template, IReadOnlyDictionary<string, Unit>? units, List<string> problems)
    {
        if (template.GetComponent<Level>() is not { battleZonesRoot: { } root })
            return;
        var zones = new List<BattleZone>();
        for (int i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i).gameObject.GetComponent<BattleZone>() is { } zone)
                zones.Add(zone);
        }
        string Where(BattleZone zone) => $"{file}: battle zone '{zone.gameObject.name}'";
        for (int i = 0; i < zones.Count; i++)
        {
            bool entry = zones[i].battleZoneGate is { gateType: BattleZoneGate.GateType.EntryGate };
            if (i == 0 && entry)
                problems.Add($"{Where(zones[i])}: the first zone is current from the start, and its entry gate would make the next zone current while this one is fought");
            if (i > 0 && !entry)
                problems.Add($"{Where(zones[i])}: has no entry gate, so it never becomes the current zone and its units are never fought (a hidden one is Zones/HiddenEntryGate)");
        }
        if (zones.Count > 0 && !zones[^1].includeKing)
            problems.Add($"{Where(zones[^1])}: the last zone does not hold the enemy king (includeKing), so clearing it never places the flag-capture zone and the level cannot be won");
        foreach (BattleZone zone in zones)
            CheckSlots(zone, Where(zone), units, problems);
    }

    // A zone whose slots are listed by hand cannot grow them: each soldier past the last slot would stand in a
    // heap where its group is, not in its formation. A FormationGrid lays out as many as the zone needs.
    private static void CheckSlots(BattleZone zone, string where, IReadOnlyDictionary<string, Unit>? units, List<string> problems)
    {
        if (zone.followTargetsRoot is not { } root || root.gameObject.GetComponent<FormationGrid>() is not null)
            return;
        int slots = 0;
        for (int g = 0; g < root.childCount; g++)
            slots += root.GetChild(g).childCount;
        int soldiers = 0;
        if (zone.unitsRoot is { } placed)
        {
            for (int i = 0; i < placed.childCount; i++)
            {
                GameObject child = placed.GetChild(i).gameObject;
                if (child.activeSelf && child.GetComponent<Unit>() is NPCUnit unit && unit.TakesFormationSlot())
                    soldiers++;
            }
        }
        foreach (BattleZone.BattleZoneUnitDef def in zone.battleZoneUnitDefs)
        {
            // A name that is not in the catalogue is reported where the names are checked.
            if (def.count > 0 && units is not null && units.TryGetValue(def.unitName, out Unit? made) && made is NPCUnit soldier && soldier.TakesFormationSlot())
                soldiers += def.count;
        }
        if (soldiers > slots)
            problems.Add($"{where}: {soldiers.ToString(CultureInfo.InvariantCulture)} soldiers but {slots.ToString(CultureInfo.InvariantCulture)} formation slots listed under '{root.gameObject.name}'; list more slots, or let a FormationGrid lay them out");
    }

    // Trees bind against the components of a copy, as they do in play. Levels and scenes are left out: the
    // units they hold are templates of their own and are checked as such.
    private static void CheckTrees(World world, string path, string file, GameObject template, List<string> problems)
    {
        if (path.StartsWith("Levels/", StringComparison.Ordinal) || path.StartsWith("Scenes/", StringComparison.Ordinal))
            return;
        var trees = new List<BehaviourTree>();
        template.GetComponentsInChildren(trees, includeInactive: true);
        if (trees.Count == 0)
            return;
        GameObject copy = world.Instantiate(template);
        try
        {
            var copies = new List<BehaviourTree>();
            copy.GetComponentsInChildren(copies, includeInactive: true);
            foreach (BehaviourTree tree in copies)
            {
                if (tree.script.Length == 0)
                {
                    problems.Add($"{world.resources.Display(file)}: the behaviour tree on '{tree.gameObject.name}' names no script");
                    continue;
                }
                try
                {
                    tree.Load(tree.script);
                }
                catch (ContentException e)
                {
                    problems.Add($"{e.Message} (the tree of {world.resources.Display(file)}, on '{tree.gameObject.name}')");
                }
            }
        }
        finally
        {
            EngineObject.Destroy(copy);
        }
    }

    // A unit's clips must move some part of its figure (else it stands frozen without a word), and the slots
    // it fills must be states of its state machine.
    private static void CheckClips(string file, JsonElement root, GameObject template, List<string> problems)
    {
        if (template.GetComponent<Unit>() is not { animator: { } animator } unit)
            return;
        string display = template.world.resources.Display(file);
        string at = ComponentPath(root, unit.GetType().Name);
        Figure? figure = animator.gameObject.GetComponent<Figure>();
        var clips = new List<(string field, string slot, AnimationClip? clip)>
        {
            ("idleAnimationClip", "Idle", unit.idleAnimationClip), ("walkAnimationClip", "Walk", unit.walkAnimationClip),
            ("runAnimationClip", "Run", unit.runAnimationClip), ("attackAnimationClip", "Attack", unit.attackAnimationClip),
            ("hitAnimationClip", "Hit", unit.hitAnimationClip), ("deadAnimationClip", "Dead", unit.deadAnimationClip),
        };
        for (int i = 0; i < unit.danceAnimationClips.Count; i++)
            clips.Add(($"danceAnimationClips[{i}]", "Dance", unit.danceAnimationClips[i]));
        var slots = animator.runtimeController?.states.Select(s => s.slot).ToHashSet(StringComparer.Ordinal);
        foreach ((string field, string slot, AnimationClip? clip) in clips)
        {
            if (clip is null)
                continue;
            if (slots is not null && !slots.Contains(slot))
                problems.Add($"{display}: {at}.{field}: the state machine \"{animator.runtimeController!.resourcePath}\" has no \"{slot}\" state for this clip");
            if (figure is not null && !clip.tracks.Any(t => t.path.Length == 0 || figure.IndexOf(t.path) >= 0))
                problems.Add($"{display}: {at}.{field}: the clip \"{clip.resourcePath}\" moves no part of this unit's figure (its tracks: {string.Join(", ", clip.tracks.Select(t => t.path).Distinct())})");
        }
    }

    // "$.components[i].fields" of the root's component of that type, or "$" when the file does not say it itself.
    private static string ComponentPath(JsonElement root, string typeName)
    {
        if (root.TryGetProperty("components", out JsonElement components) && components.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement c in components.EnumerateArray())
            {
                if (c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String && t.GetString() == typeName)
                    return $"$.components[{i}].fields";
                i++;
            }
        }
        return "$";
    }

    /// <summary>The report as lines for a terminal: every problem, then a summary.</summary>
    public static IEnumerable<string> Lines(Report report)
    {
        foreach (string p in report.problems)
            yield return p;
        string files = report.filesChecked.ToString(CultureInfo.InvariantCulture);
        yield return report.problems.Count == 0
            ? $"content is sound: {files} files checked"
            : $"{report.problems.Count.ToString(CultureInfo.InvariantCulture)} problems in {files} files checked";
    }
}
