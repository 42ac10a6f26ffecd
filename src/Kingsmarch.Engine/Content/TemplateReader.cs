/*
 * Turns the JSON of a template into GameObjects kept outside the scene, and reports mistakes as
 * ContentException with the file and the JSON path. Load drives the work: BuildNode recurses
 * through the tree, creates the objects and queues field values and overrides in lists, which Load
 * then works through before handing the root to FigureCollapse. The state of the library entry
 * moves to Binding and then Ready on the way, and NestedTemplate and ReferencedTemplate read that
 * state to decide whether another template can be used yet. The lists and the root belong to one
 * file, so a reader serves one Load call.
 */
using System.Collections.Immutable;
using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>Reads one template file into a template hierarchy (see docs/content-format.md).</summary>
/// <remarks>
/// Two passes: the first builds objects, components and nested template copies; the second sets
/// fields, so that references may point anywhere in the file. References to other templates need
/// only their first pass, so templates may refer to each other (or themselves); nesting a copy of a
/// template inside itself is an error.
/// </remarks>
internal sealed class TemplateReader
{
    /// <summary>
    /// CheckKeys rejects whatever is not in these lists, so a new JSON key has to be added here as
    /// well as read below.
    /// </summary>
    private static readonly ImmutableArray<string> NodeKeys = ["name", "template", "layer", "active", "transform", "components", "children", "overrides"];
    private static readonly ImmutableArray<string> ComponentKeys = ["type", "enabled", "fields"];
    private static readonly ImmutableArray<string> OverrideKeys = ["path", "component", "fields", "active"];
    private static readonly ImmutableArray<string> TransformKeys = ["position", "rotation", "scale"];

    /// <summary>
    /// Components one object may list: four times the most any shipped object has (the king's 7) and more. Past it
    /// is a mistake that costs every frame: each trigger contact looks at its objects' components.
    /// </summary>
    public const int MaxComponents = 32;

    private readonly ContentLibrary library;
    private readonly string resourcePath;
    private readonly string filePath;
    /// <summary>
    /// Filled by AddComponent in the first pass, worked through by Load in the second. The elements
    /// point into the open JsonDocument and cannot be read once Load has disposed of it.
    /// </summary>
    private readonly List<(Component component, JsonElement fields, string path)> bindings = new();
    /// <summary>
    /// Only nodes with a "template" key get an entry; the paths inside the overrides start at that
    /// instance.
    /// </summary>
    private readonly List<(GameObject instance, JsonElement overrides, string path)> overrides = new();
    /// <summary>
    /// Where each object built from a JSON node stands in the file. Objects that arrive inside a
    /// nested copy have no node here, so looking them up falls back to "$".
    /// </summary>
    private readonly Dictionary<GameObject, string> nodePaths = new(ReferenceEqualityComparer.Instance);
    private GameObject? root;

    public TemplateReader(ContentLibrary library, string resourcePath, string filePath)
    {
        this.library = library;
        this.resourcePath = resourcePath;
        this.filePath = filePath;
    }

    /// <summary>
    /// The file name shown in errors. LoadOther also compares it with the file of a caught
    /// exception to tell this file's errors from another's.
    /// </summary>
    public string file => library.Display(filePath);

    /// <summary>
    /// Set when the first pass ends, so code reached from field binding can rely on it; before that
    /// it is null.
    /// </summary>
    public GameObject Root => root!;

    public ContentLibrary Library => library;

    public GameObject Load()
    {
        // The document stays open through both passes because the queued fields and overrides are
        // still read from it in the second.
        using (JsonDocument doc = ContentJson.Open(filePath, file))
        {
            var entry = new ContentLibrary.TemplateEntry();
            try
            {
                JsonElement top = doc.RootElement;
                Expect(top, JsonValueKind.Object, "$", "a template object");
                // Registered before the first pass so that a nested copy of this file is caught as a cycle.
                library.Register(resourcePath, entry);
                root = BuildNode(top, "$", parent: null, isRoot: true);
                root.resourcePath = resourcePath;
                // The root is stored before the state changes, so a reference met during binding,
                // even one to this same template, finds an object to point at.
                entry.root = root;
                entry.state = ContentLibrary.TemplateState.Binding;
                // Fields come before overrides, so where both set the same field the override has
                // the last word.
                foreach ((Component component, JsonElement fields, string path) in bindings)
                    BindFields(component, fields, path);
                foreach ((GameObject instance, JsonElement list, string path) in overrides)
                    ApplyOverrides(instance, list, path);
                // Runs when fields and overrides have their final values, and before Ready, the
                // state that lets other templates clone this root.
                FigureCollapse.CollapseAll(this, root, go => nodePaths.GetValueOrDefault(go, "$"));
                entry.state = ContentLibrary.TemplateState.Ready;
                return root;
            }
            catch
            {
                // Without this a half-built entry would stay registered, and later lookups would
                // take the template for one still loading. The bare throw keeps the exception and
                // its stack trace.
                library.Forget(resourcePath);
                throw;
            }
        }
    }

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, so it also fits in expressions such
    /// as "?? throw Error(...)".
    /// </summary>
    public ContentException Error(string path, string problem) => new(file, path, problem);

    private void Expect(JsonElement e, JsonValueKind kind, string path, string what)
    {
        if (e.ValueKind != kind)
            throw Error(path, $"expected {what}, found {Describe(e)}");
    }

    /// <summary>
    /// Worded to follow "found" in a message. Numbers and booleans appear as written in the file,
    /// so 1.50 is shown as "the number 1.50".
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// The caller must already know that the element is an object, since enumerating another kind
    /// throws. Names are compared with case, so "Name" is an unknown key.
    /// </summary>
    private void CheckKeys(JsonElement obj, string path, ImmutableArray<string> allowed)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!allowed.Contains(p.Name))
                throw Error(JsonPathText.Member(path, p.Name), $"unknown key '{p.Name}' (expected one of {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Builds one node and, by recursion, its children. A nested copy is made first and the node's
    /// other keys are applied on top of it, so a key that is left out keeps what the copy brought
    /// along.
    /// </summary>
    private GameObject BuildNode(JsonElement node, string path, Transform? parent, bool isRoot)
    {
        CheckKeys(node, path, NodeKeys);
        World world = library.world;
        GameObject go;
        bool nested = node.TryGetProperty("template", out JsonElement templateElem);
        if (nested)
        {
            string templatePath = ReadString(templateElem, JsonPathText.Member(path, "template"));
            GameObject source = NestedTemplate(templatePath, JsonPathText.Member(path, "template"));
            // A copy per use, so the changes made below stay with this instance and do not reach
            // the source that other templates share.
            go = ObjectCloner.Clone(world, source, intoTemplates: true);
            if (isRoot)
                go.name = ResourcePath.LastSegment(resourcePath);
        }
        else
        {
            // Unnamed children all get the same name, so an override path through two unnamed
            // siblings is ambiguous to FindObject.
            go = new GameObject(world, isRoot ? ResourcePath.LastSegment(resourcePath) : "GameObject", inScene: false);
        }
        if (parent is not null)
            go.transform.ReparentQuietly(parent);
        nodePaths[go] = path;

        if (node.TryGetProperty("name", out JsonElement nameElem))
            go.name = ReadString(nameElem, JsonPathText.Member(path, "name"));
        if (node.TryGetProperty("layer", out JsonElement layerElem))
            go.layer = ReadLayer(layerElem, JsonPathText.Member(path, "layer"));
        if (node.TryGetProperty("active", out JsonElement activeElem))
            go.SetActiveSelfQuietly(ReadBool(activeElem, JsonPathText.Member(path, "active")));
        if (node.TryGetProperty("transform", out JsonElement transformElem))
            ReadTransform(go.transform, transformElem, JsonPathText.Member(path, "transform"));

        if (node.TryGetProperty("components", out JsonElement comps))
        {
            string compsPath = JsonPathText.Member(path, "components");
            Expect(comps, JsonValueKind.Array, compsPath, "an array of components");
            // Counts only the entries listed here, not the components a nested copy already has:
            // 32 entries pass, 33 fail.
            if (comps.GetArrayLength() > MaxComponents)
                throw Error(compsPath, $"{comps.GetArrayLength()} components on one object; an object has {MaxComponents} at most");
            int i = 0;
            foreach (JsonElement c in comps.EnumerateArray())
                AddComponent(go, c, JsonPathText.Index(compsPath, i++));
        }
        // On a nested node these children are added to those the copy already has.
        if (node.TryGetProperty("children", out JsonElement children))
        {
            string childrenPath = JsonPathText.Member(path, "children");
            Expect(children, JsonValueKind.Array, childrenPath, "an array of child objects");
            int i = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                string childPath = JsonPathText.Index(childrenPath, i++);
                Expect(child, JsonValueKind.Object, childPath, "a child object");
                BuildNode(child, childPath, go.transform, isRoot: false);
            }
        }
        if (node.TryGetProperty("overrides", out JsonElement overrideList))
        {
            string overridesPath = JsonPathText.Member(path, "overrides");
            if (!nested)
                throw Error(overridesPath, "overrides need a \"template\" on the same object");
            Expect(overrideList, JsonValueKind.Array, overridesPath, "an array of overrides");
            // Queued after the children were built, so their overrides stand earlier in the list.
            // When an inner and an outer override set the same field, the outer one is applied
            // last and wins.
            overrides.Add((go, overrideList, overridesPath));
        }
        return go;
    }

    /// <summary>
    /// Cloning takes values as they stand, so the source must be Ready. An entry in another state
    /// is still being loaded further up the call chain: if A nests B and B nests A, reading B finds
    /// A unfinished and stops here instead of recursing without end.
    /// </summary>
    private GameObject NestedTemplate(string templatePath, string path)
    {
        if (!ResourcePath.IsValid(templatePath, out string problem))
            throw Error(path, problem);
        if (library.TryGetEntry(templatePath, out ContentLibrary.TemplateEntry entry) && entry.state != ContentLibrary.TemplateState.Ready)
            throw Error(path, $"template '{templatePath}' contains a copy of itself (directly or through other templates)");
        return LoadOther(templatePath, path);
    }

    /// <summary>A template other content refers to; it only needs its objects and components built.</summary>
    public GameObject ReferencedTemplate(string templatePath, string path)
    {
        if (!ResourcePath.IsValid(templatePath, out string problem))
            throw Error(path, problem);
        // A known template is returned without waiting for its fields, which is what lets two
        // templates refer to each other.
        if (library.TryGetEntry(templatePath, out ContentLibrary.TemplateEntry entry))
        {
            // Binding is accepted because the objects exist by then. Building is not: if A nests B
            // and a field in B refers to A, B is loaded in full during A's first pass, when A has
            // no root to hand out.
            if (entry.state == ContentLibrary.TemplateState.Building || entry.root is null)
                throw Error(path, $"template '{templatePath}' is referred to while it is still being built (it contains the template that refers to it); move the reference out of the nested template");
            return entry.root;
        }
        return LoadOther(templatePath, path);
    }

    private GameObject LoadOther(string templatePath, string path)
    {
        GameObject? source;
        // An error from another file is wrapped so that it points at the reference in this one. An
        // error that already names this file passes through unchanged, as its path is the more
        // exact one.
        try
        {
            source = library.LoadTemplate(templatePath);
        }
        catch (ContentException e) when (e.file != file)
        {
            // The reference is where the mistake is made (often a file of another kind); the reason travels along.
            throw new ContentException(file, path, $"template '{templatePath}' cannot be used: {e.Message}", e);
        }
        return source ?? throw Error(path, $"no template at resource path '{templatePath}'");
    }

    private void AddComponent(GameObject go, JsonElement c, string path)
    {
        Expect(c, JsonValueKind.Object, path, "a component object");
        CheckKeys(c, path, ComponentKeys);
        if (!c.TryGetProperty("type", out JsonElement typeElem))
            throw Error(path, "a component needs a \"type\"");
        string typeName = ReadString(typeElem, JsonPathText.Member(path, "type"));
        // An object has its transform from the start, as BuildNode uses it before any component is
        // added.
        if (typeName == nameof(Transform))
            throw Error(JsonPathText.Member(path, "type"), "the transform is set with the object's \"transform\" key, not as a component");
        if (!library.world.componentTypes.TryFind(typeName, out Type type, out string problem))
            throw Error(JsonPathText.Member(path, "type"), problem);
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Activator wraps an exception thrown by the constructor, so the useful message is
            // that of the inner exception.
            throw Error(JsonPathText.Member(path, "type"), $"{typeName} could not be created: {e.InnerException?.Message}");
        }
        go.AttachQuietly(component);
        if (c.TryGetProperty("enabled", out JsonElement enabledElem))
        {
            bool enabled = ReadBool(enabledElem, JsonPathText.Member(path, "enabled"));
            // Only a Behaviour can be switched off. For other components "enabled": true is
            // accepted and changes nothing, while false is an error.
            if (component is Behaviour b)
                b.SetEnabledQuietly(enabled);
            else if (!enabled)
                throw Error(JsonPathText.Member(path, "enabled"), $"{typeName} cannot be disabled");
        }
        if (c.TryGetProperty("fields", out JsonElement fields))
        {
            Expect(fields, JsonValueKind.Object, JsonPathText.Member(path, "fields"), "an object of field values");
            // Only queued here, because a value may refer to an object further down the file that
            // does not exist yet.
            bindings.Add((component, fields, JsonPathText.Member(path, "fields")));
        }
    }

    /// <summary>
    /// Serves both a component's own "fields" and those of an override. Fields the JSON does not
    /// name keep their current value.
    /// </summary>
    private void BindFields(object target, JsonElement fields, string path)
    {
        var values = new JsonValueReader(this);
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            string fieldPath = JsonPathText.Member(path, p.Name);
            System.Reflection.FieldInfo? field = ContentFields.Find(target.GetType(), p.Name);
            if (field is null)
                throw Error(fieldPath, $"{target.GetType().Name} has no content field '{p.Name}'");
            field.SetValue(target, values.ReadField(p.Value, field, fieldPath));
        }
        // Checked after the whole set is written, so a rule that spans several fields sees them
        // together and the order of keys does not matter.
        if (target is IContentChecked checkedFields && checkedFields.ContentProblem() is string problem)
            throw Error(path, $"{target.GetType().Name}: {problem}");
    }

    /// <summary>
    /// Entries are applied in file order, so a later one wins over an earlier one for the same
    /// field. Without a "path" an entry applies to the instance itself.
    /// </summary>
    private void ApplyOverrides(GameObject instance, JsonElement list, string path)
    {
        int i = 0;
        foreach (JsonElement o in list.EnumerateArray())
        {
            string itemPath = JsonPathText.Index(path, i++);
            Expect(o, JsonValueKind.Object, itemPath, "an override object");
            CheckKeys(o, itemPath, OverrideKeys);
            string objectPath = o.TryGetProperty("path", out JsonElement pathElem) ? ReadString(pathElem, JsonPathText.Member(itemPath, "path")) : "";
            GameObject target = FindObject(instance, objectPath, JsonPathText.Member(itemPath, "path"));
            if (o.TryGetProperty("active", out JsonElement activeElem))
                target.SetActiveSelfQuietly(ReadBool(activeElem, JsonPathText.Member(itemPath, "active")));
            // An entry may change "active" alone; "component" is required only when there are
            // fields to set.
            if (!o.TryGetProperty("fields", out JsonElement fields))
                continue;
            if (!o.TryGetProperty("component", out JsonElement compElem))
                throw Error(itemPath, "an override with \"fields\" needs the \"component\" they belong to");
            string typeName = ReadString(compElem, JsonPathText.Member(itemPath, "component"));
            if (!library.world.componentTypes.TryFind(typeName, out Type type, out string problem))
                throw Error(JsonPathText.Member(itemPath, "component"), problem);
            Component component = target.GetComponent(type)
                ?? throw Error(JsonPathText.Member(itemPath, "component"), $"object '{(objectPath.Length == 0 ? target.name : objectPath)}' has no {typeName}");
            Expect(fields, JsonValueKind.Object, JsonPathText.Member(itemPath, "fields"), "an object of field values");
            BindFields(component, fields, JsonPathText.Member(itemPath, "fields"));
        }
    }

    /// <summary>The object at a "/"-separated path of child names below <paramref name="start"/>; errors name the missing or doubled step.</summary>
    public GameObject FindObject(GameObject start, string objectPath, string jsonPath)
    {
        Transform current = start.transform;
        // Empty steps are dropped, so "a//b" equals "a/b" and an empty path gives the start
        // object. A ".." has no special meaning and is looked up as a child name.
        foreach (string part in objectPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            Transform? match = null;
            // The loop goes on after a match, since only a full pass over the children can show
            // that the name is doubled.
            for (int i = 0; i < current.childCount; i++)
            {
                Transform child = current.GetChild(i);
                if (child.gameObject.name != part)
                    continue;
                if (match is not null)
                    throw Error(jsonPath, $"'{objectPath}' is ambiguous: '{current.gameObject.name}' has more than one child named '{part}'");
                match = child;
            }
            current = match ?? throw Error(jsonPath, $"no object at '{objectPath}': '{current.gameObject.name}' has no child named '{part}'");
        }
        return current.gameObject;
    }

    /// <summary>
    /// A part that is left out stays as it was, so a nested copy can be moved without restating its
    /// rotation or scale.
    /// </summary>
    private void ReadTransform(Transform t, JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path, "a transform object");
        CheckKeys(e, path, TransformKeys);
        var values = new JsonValueReader(this);
        if (e.TryGetProperty("position", out JsonElement pos))
            t.localPosition = (System.Numerics.Vector3)values.Read(pos, typeof(System.Numerics.Vector3), JsonPathText.Member(path, "position"))!;
        if (e.TryGetProperty("rotation", out JsonElement rot))
            t.localRotation = (System.Numerics.Quaternion)values.Read(rot, typeof(System.Numerics.Quaternion), JsonPathText.Member(path, "rotation"))!;
        if (e.TryGetProperty("scale", out JsonElement scale))
        {
            string scalePath = JsonPathText.Member(path, "scale");
            // A single number scales evenly: 2 becomes (2, 2, 2).
            t.localScale = scale.ValueKind == JsonValueKind.Number
                ? new System.Numerics.Vector3((float)values.Read(scale, typeof(float), scalePath)!)
                : (System.Numerics.Vector3)values.Read(scale, typeof(System.Numerics.Vector3), scalePath)!;
        }
    }

    /// <summary>
    /// Accepts a whole number from 0 to 31 or a layer name. Numbers such as 32 or 1.5 fall through
    /// to the last error.
    /// </summary>
    private int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and < 32)
            return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            LayerTable layers = library.world.layers;
            int layer = layers.NameToLayer(name);
            // A negative result means the name is not in the world's layer table.
            if (layer >= 0)
                return layer;
            throw Error(path, $"unknown layer '{name}' (layers: {string.Join(", ", layers.AllNames())})");
        }
        throw Error(path, $"expected a layer name, found {Describe(e)}");
    }

    /// <summary>
    /// JSON null is rejected by the check, so the result is never null, but it may be empty.
    /// </summary>
    private string ReadString(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.String, path, "a string");
        return e.GetString()!;
    }

    /// <summary>
    /// Only the JSON literals count; the string "true" and the number 1 are errors.
    /// </summary>
    private bool ReadBool(JsonElement e, string path)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        throw Error(path, $"expected true or false, found {Describe(e)}");
    }
}
