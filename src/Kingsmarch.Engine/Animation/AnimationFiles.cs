/*
 * Turns clip and state-machine JSON into AnimationClip and AnimatorController objects, checking
 * shapes and cross-references on the way so that a bad file fails at load with its place named,
 * not later in a frame. Each reader opens its document through AssetJson and gives null when none
 * comes back. ReadClip hands its tracks to ReadTrack, while ReadController walks its sections with
 * Items and Text. The order of those sections matters: states are checked against the parameters
 * already read, and transitions against both.
 */
using System.Numerics;
using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>Reads clip and state-machine files (see docs/content-format.md), with errors naming the file and JSON path.</summary>
internal static class AnimationFiles
{
    /// <summary>
    /// The document is disposed on return, so strings and numbers are copied out and no JsonElement
    /// may be kept in the clip.
    /// </summary>
    public static AnimationClip? ReadClip(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "$", "expected a clip object with \"length\" and \"tracks\"");
        float length = root.TryGetProperty("length", out JsonElement l) ? AssetJson.Number(l, file, "$.length") : 0f;
        // A missing length arrives here as 0 and fails too, so the field is required. The check
        // has to come before the AnimationClip constructor, which quietly turns a negative length
        // into 0.
        if (!(length > 0f))
            throw new ContentException(file, "$.length", "a clip needs a length of more than 0 seconds");
        // Just a literal true loops; a missing flag, a number or a string gives a clip that holds
        // its last pose.
        bool loop = root.TryGetProperty("loop", out JsonElement lp) && lp.ValueKind == JsonValueKind.True;
        var tracks = new List<AnimationTrack>();
        // Tracks are optional: a clip without them moves nothing, but its length still drives
        // normalized time and exit times.
        if (root.TryGetProperty("tracks", out JsonElement ts))
        {
            if (ts.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, "$.tracks", "expected an array of tracks");
            int i = 0;
            foreach (JsonElement t in ts.EnumerateArray())
                tracks.Add(ReadTrack(t, file, JsonPathText.Index("$.tracks", i++)));
        }
        return new AnimationClip(path, length, loop, tracks);
    }

    private static AnimationTrack ReadTrack(JsonElement t, string file, string at)
    {
        if (t.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, at, "expected a track object");
        string trackPath = t.TryGetProperty("path", out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        // TryParse also accepts numeric text, so "7" would parse; IsDefined turns it down. Case is
        // ignored here, unlike in the state-machine enums below.
        if (!t.TryGetProperty("property", out JsonElement prop) || prop.ValueKind != JsonValueKind.String
            || !Enum.TryParse(prop.GetString(), ignoreCase: true, out AnimatedProperty property) || !Enum.IsDefined(property))
            throw new ContentException(file, JsonPathText.Member(at, "property"), "expected \"position\", \"rotation\" or \"scale\"");
        if (!t.TryGetProperty("keys", out JsonElement keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new ContentException(file, JsonPathText.Member(at, "keys"), "expected an array of [time, [x, y, z]] keys");
        var list = new List<(float, Vector3)>();
        int k = 0;
        // Starting below every number lets the first key have any time, even a negative one.
        float last = float.NegativeInfinity;
        foreach (JsonElement key in keys.EnumerateArray())
        {
            string keyAt = JsonPathText.Index(JsonPathText.Member(at, "keys"), k++);
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[1].ValueKind != JsonValueKind.Array || key[1].GetArrayLength() != 3)
                throw new ContentException(file, keyAt, "expected [time, [x, y, z]]");
            float time = AssetJson.Number(key[0], file, JsonPathText.Index(keyAt, 0));
            // Equal times pass, which allows a jump: with keys at 0, 0.5, 0.5 and 1, sampling at
            // 0.5 gives the second key's value and just after it starts from the third's.
            if (time < last)
                throw new ContentException(file, keyAt, "keys must be in time order");
            last = time;
            JsonElement v = key[1];
            // A bad component is reported at its key's path, not at its own index.
            list.Add((time, new Vector3(AssetJson.Number(v[0], file, keyAt), AssetJson.Number(v[1], file, keyAt), AssetJson.Number(v[2], file, keyAt))));
        }
        return new AnimationTrack(trackPath, property, list);
    }

    public static AnimatorController? ReadController(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "$", "expected a state-machine object");

        var parameters = new List<AnimatorParameter>();
        foreach ((JsonElement e, string at) in Items(root, "parameters", file))
        {
            string name = Text(e, "name", file, at);
            string typeText = Text(e, "type", file, at);
            // Case matters: "bool" is refused where "Bool" is accepted.
            if (!Enum.TryParse(typeText, ignoreCase: false, out AnimatorParameterType type) || !Enum.IsDefined(type))
                throw new ContentException(file, JsonPathText.Member(at, "type"), "expected Bool, Float or Trigger");
            // Defaults of every type are held as one float. The animator takes any value other
            // than 0 as set for a Bool, so true becomes 1 and false 0.
            float def = 0f;
            if (e.TryGetProperty("default", out JsonElement d))
                def = d.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    _ => AssetJson.Number(d, file, JsonPathText.Member(at, "default")),
                };
            // Conditions are resolved by name alone and take the first match, so a second
            // parameter of the same name would be hidden from them.
            if (parameters.Any(p => p.name == name))
                throw new ContentException(file, JsonPathText.Member(at, "name"), $"a second parameter named '{name}'");
            // A trigger's default is read but dropped: Rebind copies defaults into the live
            // values, so a 1 here would fire the trigger after each rebind.
            parameters.Add(new AnimatorParameter(name, type, type == AnimatorParameterType.Trigger ? 0f : def));
        }

        var states = new List<AnimatorState>();
        foreach ((JsonElement e, string at) in Items(root, "states", file))
        {
            string name = Text(e, "name", file, at);
            // The slot falls back to the state's name, so a simple file can key its clips by
            // state. States may share a slot and then play the same clip.
            string slot = e.TryGetProperty("slot", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : name;
            string? speed = e.TryGetProperty("speed", out JsonElement sp) && sp.ValueKind == JsonValueKind.String ? sp.GetString() : null;
            // Without this check a wrong name would resolve to -1 in the controller and freeze the
            // state at speed 0. No speed at all means speed 1.
            if (speed is not null && !parameters.Any(p => p.name == speed && p.type == AnimatorParameterType.Float))
                throw new ContentException(file, JsonPathText.Member(at, "speed"), $"'{speed}' is not a Float parameter");
            // Types are kept, not instances, because the controller is shared; each animator
            // creates its own hook objects in Prepare.
            var hookTypes = new List<Type>();
            if (e.TryGetProperty("hooks", out JsonElement hs) && hs.ValueKind == JsonValueKind.Array)
            {
                int h = 0;
                foreach (JsonElement hook in hs.EnumerateArray())
                {
                    string hookAt = JsonPathText.Index(JsonPathText.Member(at, "hooks"), h++);
                    string hookName = hook.ValueKind == JsonValueKind.String ? hook.GetString()! : "";
                    if (!library.world.componentTypes.TryFindHook(hookName, out Type hookType))
                        throw new ContentException(file, hookAt, $"unknown state hook '{hookName}'");
                    hookTypes.Add(hookType);
                }
            }
            states.Add(new AnimatorState(name, slot, speed, hookTypes));
        }
        // Must come before the default is chosen below, which reads states[0].
        if (states.Count == 0)
            throw new ContentException(file, "$.states", "a state machine needs at least one state");

        var transitions = new List<AnimatorTransition>();
        foreach ((JsonElement e, string at) in Items(root, "transitions", file))
        {
            // A missing source, one that is not a string, and "any" all become null, the any-state
            // transition.
            string? from = e.TryGetProperty("from", out JsonElement f) && f.ValueKind == JsonValueKind.String && f.GetString() != "any" ? f.GetString() : null;
            string to = Text(e, "to", file, at);
            // A null source is skipped as valid. The AnimatorController constructor checks both
            // ends again, but cannot name the JSON path.
            foreach ((string? state, string key) in new[] { (from, "from"), (to, "to") })
            {
                if (state is not null && !states.Any(s => s.name == state))
                    throw new ContentException(file, JsonPathText.Member(at, key), $"no state named '{state}'");
            }
            // The list may stay empty: such a transition holds as soon as its exit time is
            // reached, or at once when it has none.
            var conditions = new List<AnimatorCondition>();
            if (e.TryGetProperty("conditions", out JsonElement cs) && cs.ValueKind == JsonValueKind.Array)
            {
                int ci = 0;
                foreach (JsonElement c in cs.EnumerateArray())
                {
                    string cAt = JsonPathText.Index(JsonPathText.Member(at, "conditions"), ci++);
                    if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() < 2 || c[0].ValueKind != JsonValueKind.String || c[1].ValueKind != JsonValueKind.String)
                        throw new ContentException(file, cAt, "expected [\"parameter\", \"If\" | \"IfNot\" | \"Greater\" | \"Less\", threshold]");
                    string param = c[0].GetString()!;
                    if (!parameters.Any(p => p.name == param))
                        throw new ContentException(file, cAt, $"no parameter named '{param}'");
                    if (!Enum.TryParse(c[1].GetString(), ignoreCase: false, out ConditionMode mode) || !Enum.IsDefined(mode))
                        throw new ContentException(file, cAt, $"'{c[1].GetString()}' is not If, IfNot, Greater or Less");
                    // The threshold matters to Greater and Less; left out it is 0, so ["speed",
                    // "Greater"] holds for a speed above 0.
                    float threshold = c.GetArrayLength() > 2 ? AssetJson.Number(c[2], file, cAt) : 0f;
                    conditions.Add(new AnimatorCondition(param, mode, threshold));
                }
            }
            // Presence of the field turns the exit time on. It is in clip lengths, not seconds:
            // 0.5 on a 2 s clip lets the transition go from 1 s.
            bool hasExit = e.TryGetProperty("exitTime", out JsonElement x);
            float exitTime = hasExit ? AssetJson.Number(x, file, JsonPathText.Member(at, "exitTime")) : 0f;
            // Off unless literally true, so an any-state transition whose Bool stays set does not
            // restart its own target every frame.
            bool toSelf = e.TryGetProperty("toSelf", out JsonElement ts) && ts.ValueKind == JsonValueKind.True;
            transitions.Add(new AnimatorTransition(from, to, conditions, hasExit, exitTime, toSelf));
        }

        // Without a default the first state listed is used, so reordering states in such a file
        // changes where the machine starts.
        string defaultState = root.TryGetProperty("default", out JsonElement ds) && ds.ValueKind == JsonValueKind.String ? ds.GetString()! : states[0].name;
        if (!states.Any(s => s.name == defaultState))
            throw new ContentException(file, "$.default", $"no state named '{defaultState}'");

        // Keyed by slot name. Slots are not checked against the states, and a name repeated in the
        // JSON keeps its last clip.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out JsonElement cl) && cl.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in cl.EnumerateObject())
            {
                string clipPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                // A clip that cannot be found fails the whole controller; a slot with no entry is
                // allowed, and an override can fill it.
                clips[p.Name] = library.LoadAsset<AnimationClip>(clipPath)
                    ?? throw new ContentException(file, JsonPathText.Member("$.clips", p.Name), $"no clip at resource path '{clipPath}'");
            }
        }
        return new AnimatorController(path, parameters, states, transitions, defaultState, clips);
    }

    /// <summary>
    /// Yields each object of a section with its JSON path. A missing section yields nothing, which
    /// makes parameters and transitions optional. Being an iterator, it checks as the caller's loop
    /// advances, so an element's error comes after the earlier ones were handled.
    /// </summary>
    private static IEnumerable<(JsonElement, string)> Items(JsonElement root, string key, string file)
    {
        if (!root.TryGetProperty(key, out JsonElement list))
            yield break;
        if (list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$." + key, "expected an array");
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            string at = JsonPathText.Index("$." + key, i++);
            if (e.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, at, "expected an object");
            yield return (e, at);
        }
    }

    /// <summary>
    /// Reads a required string; a missing member and one of another kind give the same error.
    /// </summary>
    private static string Text(JsonElement e, string key, string file, string at) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ContentException(file, JsonPathText.Member(at, key), $"expected a \"{key}\" string");
}
