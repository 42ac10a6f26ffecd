/*
 * Converts a parsed JSON element into an object that can be stored in a content field, choosing
 * the conversion from the declared .NET type. Both public entries start at depth 0 and lead to the
 * private Read, which handles simple values through helpers and calls itself for array and list
 * elements. Records go back through ReadField, so each nested field is checked against its own
 * range. The template reader passed to the constructor supplies the errors, the object tree that
 * references are looked up in and the asset library. Any mismatch ends the read with an exception
 * carrying the JSON path.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>Turns one JSON value into a value of a content field's type, with errors that name the JSON path.</summary>
internal sealed class JsonValueReader
{
    /// <summary>
    /// Depth grows by one for each array element, list element or record field. A value at depth 32
    /// is still read and one at 33 is refused, which bounds the recursion.
    /// </summary>
    private const int MaxDepth = 32;
    private readonly TemplateReader file;

    public JsonValueReader(TemplateReader file) => this.file = file;

    /// <summary>
    /// No field is known here, so the value itself gets no range check; fields of records inside it
    /// still do.
    /// </summary>
    public object? Read(JsonElement e, Type type, string path) => Read(e, type, path, 0);

    /// <summary>A content field's value, refused when a number of it is outside the field's range.</summary>
    public object? ReadField(JsonElement e, FieldInfo field, string path) => ReadField(e, field, path, 0);

    private object? ReadField(JsonElement e, FieldInfo field, string path, int depth)
    {
        // The range is checked after conversion, on the value the field would receive. A record
        // passes this check untouched because its own fields were checked while it was being read.
        object? value = Read(e, field.FieldType, path, depth);
        // Said with the number as the file wrote it, not as the field holds it.
        if (ContentRange.Problem(field, value) is string outside)
            throw file.Error(path, e.ValueKind == JsonValueKind.Array
                ? $"{field.DeclaringType?.Name}.{field.Name}: a number of {e.GetRawText()} is {outside}"
                : $"{field.DeclaringType?.Name}.{field.Name}: {e.GetRawText()} is {outside}");
        return value;
    }

    private object? Read(JsonElement e, Type type, string path, int depth)
    {
        if (depth > MaxDepth)
            throw file.Error(path, $"values nest deeper than {MaxDepth} levels");
        // A nullable type only adds null as an accepted value. Anything else is read as the
        // underlying type at the same depth, since no nesting was entered.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, nullable, path, depth);

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return e.GetBoolean();
            throw Wrong(e, path, "true or false");
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind == JsonValueKind.String)
                return e.GetString();
            throw Wrong(e, path, "a string");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d = Number(e, path);
            if (type == typeof(double))
                return d;
            // A finite double can still overflow a float: 1e39 passes Number but becomes infinity
            // in the cast, so it is refused here.
            if (!float.IsFinite((float)d))
                throw file.Error(path, $"the number {e.GetRawText()} is out of range");
            return (float)d;
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
            return WholeNumber(e, type, path);
        if (type.IsEnum)
            return EnumValue(e, type, path);
        if (type == typeof(Vector2))
        {
            float[] v = Numbers(e, path, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] v = Numbers(e, path, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] v = Numbers(e, path, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Rotations are written as three Euler angles, not four quaternion components, so an
            // array of four is refused.
            float[] v = Numbers(e, path, 3, 3);
            return MathEx.Euler(v[0], v[1], v[2]);
        }
        if (type == typeof(Color))
            return ColorValue(e, path);
        // Interfaces count as references to a component that implements them, except asset and
        // enumerable interfaces, which are left to the branches below. Without the enumerable
        // exclusion, an interface collection field would be looked up as a component.
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(FigurePart) || (type.IsInterface && !typeof(IAsset).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)))
            return Reference(e, type, path);
        if (typeof(IAsset).IsAssignableFrom(type))
            return Asset(e, type, path);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // Null gives a null array while [] gives an empty one. Whether a null element is
            // accepted depends on the element type: strings and references take it, numbers refuse
            // it.
            Type element = type.GetElementType()!;
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.Array)
                throw Wrong(e, path, "an array");
            var array = Array.CreateInstance(element, e.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                array.SetValue(Read(item, element, JsonPathText.Index(path, i), depth + 1), i);
                i++;
            }
            return array;
        }
        if (ContentFields.IsContentList(type, out Type listElement))
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.Array)
                throw Wrong(e, path, "an array");
            // The length goes to the constructor as its int argument, which for a List is the
            // starting capacity. The list therefore starts empty and must be filled with Add, not
            // by index.
            var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
                list.Add(Read(item, listElement, JsonPathText.Index(path, i++), depth + 1));
            return list;
        }
        if (ContentFields.IsRecord(type))
            return Record(e, type, path, depth);
        // Reached only when no branch above claimed the type, so supporting a new kind of field
        // means adding a branch before this line.
        throw file.Error(path, $"fields of type {type.Name} cannot be set from content");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Wrong(...)" and the
    /// compiler knows that the path ends there.
    /// </summary>
    private ContentException Wrong(JsonElement e, string path, string expected) =>
        file.Error(path, $"expected {expected}, found {TemplateReader.Describe(e)}");

    private double Number(JsonElement e, string path)
    {
        // Tested first because GetDouble throws its own exception, without the JSON path, for
        // other kinds. A quoted "5" is refused too.
        if (e.ValueKind != JsonValueKind.Number)
            throw Wrong(e, path, "a number");
        double d = e.GetDouble();
        if (!double.IsFinite(d))
            throw file.Error(path, $"the number {e.GetRawText()} is out of range");
        return d;
    }

    private object WholeNumber(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Wrong(e, path, "a whole number");
        // Every integer type is parsed as a long first, so 1.5 is reported as not whole,
        // separately from a whole number too big for the field.
        if (!e.TryGetInt64(out long v))
            throw file.Error(path, $"expected a whole number, found {e.GetRawText()}");
        try
        {
            // ChangeType checks the target's limits instead of wrapping: 300 for a byte or -1 for
            // a uint throws OverflowException, which becomes an error with the path.
            return Convert.ChangeType(v, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw file.Error(path, $"{v} does not fit in a {type.Name}");
        }
    }

    /// <summary>The largest value a vector in content may hold.</summary>
    internal const double MaxCoordinate = 1_000_000;

    /// <summary>
    /// Reads a fixed or bounded count of numbers; the result's length is the count found, which
    /// ColorValue uses to tell whether alpha was given. Errors about one number carry its index, as
    /// in $.position[1].
    /// </summary>
    private float[] Numbers(JsonElement e, string path, int min, int max)
    {
        string expected = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array)
            throw Wrong(e, path, expected);
        int n = e.GetArrayLength();
        if (n < min || n > max)
            throw file.Error(path, $"expected {expected}, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            string at = JsonPathText.Index(path, i);
            // The limit is tested on the double, before the cast, and is inclusive: 1000000 passes
            // and 1000001 does not. It also keeps the float finite.
            double d = Number(item, at);
            // Vectors are places, sizes and angles: nothing in a level lies this far out, and a coordinate of
            // 1e10 would only break the physics and navigation grids.
            if (Math.Abs(d) > MaxCoordinate)
                throw file.Error(at, $"{item.GetRawText()} is too far out (vectors stay within {MaxCoordinate:0} of the origin)");
            result[i] = (float)d;
            i++;
        }
        return result;
    }

    private object EnumValue(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // refuse a result that is no declared value. Case must match exactly.
            if (Enum.TryParse(type, name, ignoreCase: false, out object? value) && Enum.IsDefined(type, value!))
                return value!;
            throw file.Error(path, $"'{name}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        // A fraction such as 1.5 fails TryGetInt64 and falls through to the error that asks for a
        // name.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            object value = Enum.ToObject(type, n);
            if (Enum.IsDefined(type, value))
                return value;
            throw file.Error(path, $"{n} is not a {type.Name} value");
        }
        throw Wrong(e, path, $"a {type.Name} name");
    }

    private object ColorValue(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string text = e.GetString()!;
            if (Color.TryParseHex(text, out Color c))
                return c;
            throw file.Error(path, $"'{text}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
        }
        float[] v = Numbers(e, path, 3, 4);
        // With three numbers alpha becomes 1, so [1, 0, 0] is an opaque red.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>
    /// Finds the target object first, then fits it to the field's type: a figure part, the object
    /// itself, its transform or one of its components.
    /// </summary>
    private object? Reference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        if (e.ValueKind != JsonValueKind.Object)
            throw Wrong(e, path, "{\"ref\": \"path/in/this/file\"}, {\"template\": \"Resource/Path\"} or null");
        GameObject target;
        // When both keys hold strings, "ref" wins and "template" is not looked at. The key is
        // added to the path, so a failed lookup points at that string.
        if (e.TryGetProperty("ref", out JsonElement refElem) && refElem.ValueKind == JsonValueKind.String)
            target = file.FindObject(file.Root, refElem.GetString()!, JsonPathText.Member(path, "ref"));
        else if (e.TryGetProperty("template", out JsonElement tElem) && tElem.ValueKind == JsonValueKind.String)
            target = file.ReferencedTemplate(tElem.GetString()!, JsonPathText.Member(path, "template"));
        else
            throw file.Error(path, "a reference needs \"ref\" (a path inside this file) or \"template\" (a resource path)");

        // The objects below a figure become its parts when the file has been read: a field takes one as a part.
        if (FigureCollapse.OwnerOf(target) is { } figure)
        {
            // This must come before the GameObject and Transform cases, which would otherwise hand
            // out an object that is to become a part. The figure is asked for the part by its path
            // below the figure.
            if (type == typeof(FigurePart) || type == typeof(IRenderer))
                return figure.PendingPart(FigureCollapse.PathBelow(figure, target));
            throw file.Error(path, $"'{target.name}' is a part of the figure on '{figure.name}', which a {type.Name} field cannot hold; use a field of parts or renderers, or put the object outside the model");
        }
        // OwnerOf found no figure, so there is no part to give, and the message says so instead of
        // reporting a missing component.
        if (type == typeof(FigurePart))
            throw file.Error(path, $"object '{target.name}' is not a part of a figure");
        if (type == typeof(GameObject) || type == typeof(EngineObject))
            return target;
        if (type == typeof(Transform))
            return target.transform;
        return target.GetComponent(type)
            ?? throw file.Error(path, $"object '{target.name}' has no {type.Name}");
    }

    private object? Asset(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        // An asset may be written as a plain string or as {"asset": "path"}; both give the same
        // path to the checks below.
        string? assetPath = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Object when e.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.String => a.GetString(),
            _ => throw Wrong(e, path, "a resource path string"),
        };
        if (!ResourcePath.IsValid(assetPath, out string problem))
            throw file.Error(path, problem);
        ContentLibrary lib = file.Library;
        // Checked before loading, so a type without a loader is reported differently from a path
        // where nothing was found.
        if (!lib.HasAssetLoader(type))
            throw file.Error(path, $"no loader is registered for {type.Name} assets");
        IAsset? asset;
        try
        {
            asset = lib.LoadAsset(type, assetPath!);
        }
        catch (ContentException inner)
        {
            // Blame the reference: the file it names may simply be of another kind.
            throw file.Error(path, $"'{assetPath}' cannot be used as a {type.Name}: {inner.Message}");
        }
        return asset ?? throw file.Error(path, $"no {type.Name} at resource path '{assetPath}'");
    }

    private object Record(JsonElement e, Type type, string path, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Wrong(e, path, $"an object with the fields of {type.Name}");
        // Held as object so that a struct record stays in one box: SetValue writes into that box,
        // and a typed local would lose the writes. Fields the JSON leaves out keep the values they
        // were created with.
        object record = Activator.CreateInstance(type)!;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string fieldPath = JsonPathText.Member(path, p.Name);
            // An unknown name is an error, not skipped, so a misspelt field cannot silently keep
            // its default.
            FieldInfo field = ContentFields.Find(type, p.Name)
                ?? throw file.Error(fieldPath, $"{type.Name} has no field '{p.Name}'");
            field.SetValue(record, ReadField(p.Value, field, fieldPath, depth + 1));
        }
        return record;
    }
}
