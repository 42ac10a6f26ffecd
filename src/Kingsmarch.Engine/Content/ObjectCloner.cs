using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>
/// Copies a scene-object hierarchy with its components. References that point inside the copied
/// hierarchy are remapped to the copy; references outside it (templates, assets, other scene objects) stay.
/// </summary>
/// <remarks>
/// Components are built with their parameterless constructor, so runtime state starts fresh; only
/// content fields are carried over, lists and records deeply, assets shared (lists of assets too: the copies
/// of a template share them, so code must not write to them).
/// </remarks>
internal static class ObjectCloner
{
    private const int MaxRecordDepth = 32;

    /// <summary>
    /// How one type's content fields are copied, by one method compiled once: plain values, then the fields that
    /// need the copy's map (references remapped, lists copied); only rarer kinds (records, arrays) go through
    /// <see cref="TryCopyValue"/>.
    /// </summary>
    private sealed class CopyPlan
    {
        public Func<Component> create = null!;
        public Action<object, object, Dictionary<object, object>>? copyFields;
    }

    private static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();

    // Copying never runs game code, so one map and one pair list per thread can be reused.
    [ThreadStatic] private static Dictionary<object, object>? sharedMap;
    [ThreadStatic] private static List<(Component, Component)>? sharedPairs;

    private static CopyPlan PlanFor(Type type) => plans.GetOrAdd(type, static t =>
    {
        var plan = new CopyPlan
        {
            create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile(),
        };
        IReadOnlyList<FieldInfo> fields = ContentFields.Of(t);
        // Plain values first, then the rest, as the fields were always copied.
        FieldInfo[] ordered = fields.Where(f => ContentFields.IsPlainValue(f.FieldType))
            .Concat(fields.Where(f => !ContentFields.IsPlainValue(f.FieldType))).ToArray();
        if (ordered.Length > 0)
            plan.copyFields = CompileCopy(t, ordered);
        return plan;
    });

    private static readonly MethodInfo RemapMethod = typeof(ObjectCloner).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyOtherMethod = typeof(ObjectCloner).GetMethod(nameof(CopyOther), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyListMethod = typeof(ObjectCloner).GetMethod(nameof(CopyListOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    // One statement per field, chosen by the field's declared type: plain values assigned, scene references
    // through the map, assets shared, lists by their typed copier, anything else by the general rule.
    private static Action<object, object, Dictionary<object, object>> CompileCopy(Type t, FieldInfo[] fields)
    {
        ParameterExpression from = Expression.Parameter(typeof(object), "from");
        ParameterExpression to = Expression.Parameter(typeof(object), "to");
        ParameterExpression map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        ParameterExpression typedFrom = Expression.Variable(t, "f");
        ParameterExpression typedTo = Expression.Variable(t, "t");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, t)),
            Expression.Assign(typedTo, Expression.Convert(to, t)),
        };
        foreach (FieldInfo f in fields)
        {
            Type type = f.FieldType;
            MemberExpression source = Expression.Field(typedFrom, f), target = Expression.Field(typedTo, f);
            if (ContentFields.IsPlainValue(type))
                body.Add(Expression.Assign(target, source));
            else if (typeof(EngineObject).IsAssignableFrom(type))
                body.Add(Expression.Assign(target, Expression.Convert(Expression.Call(RemapMethod, source, map), type)));
            else if (typeof(IAsset).IsAssignableFrom(type) || type == typeof(Type) || IsAssetList(type))
                body.Add(Expression.Assign(target, source));
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                body.Add(Expression.Assign(target, Expression.Condition(
                    Expression.Equal(source, Expression.Constant(null, type)),
                    Expression.Constant(null, type),
                    Expression.Convert(Expression.Call(CopyListMethod.MakeGenericMethod(type.GetGenericArguments()[0]), source, map, Expression.Constant(0)), type))));
            else
                body.Add(Expression.Call(CopyOtherMethod, Expression.Convert(source, typeof(object)), to, map, Expression.Constant(f)));
        }
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block([typedFrom, typedTo], body), from, to, map).Compile();
    }

    // A list of assets (a unit's sounds, its dances) is the template's own in every copy: such lists are read at
    // run time, never written, and one per copy was a fifth of a soldier's bytes.
    private static bool IsAssetList(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && typeof(IAsset).IsAssignableFrom(type.GetGenericArguments()[0]);

    // A reference into the copied hierarchy becomes the copy's; any other stays.
    private static EngineObject? Remap(EngineObject? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out object? mapped) ? (EngineObject)mapped : value;

    private static void CopyOther(object? value, object to, Dictionary<object, object> map, FieldInfo field)
    {
        if (TryCopyValue(value, field.FieldType, map, 0, out object? copy))
            field.SetValue(to, copy);
    }

    private delegate object ListCopy(object list, Dictionary<object, object> map, int depth);

    // Lists are copied by a method made once per element type, not through reflection on every copy.
    private static readonly ConcurrentDictionary<Type, ListCopy?> listCopiers = new();

    private static ListCopy? ListCopier(Type type) => listCopiers.GetOrAdd(type, static t =>
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>))
            return null;
        MethodInfo copy = typeof(ObjectCloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t.GetGenericArguments()[0]);
        return copy.CreateDelegate<ListCopy>();
    });

    private static object CopyList<T>(object list, Dictionary<object, object> map, int depth) => CopyListOf((List<T>)list, map, depth);

    private static List<T> CopyListOf<T>(List<T> source, Dictionary<object, object> map, int depth)
    {
        var copy = new List<T>(source.Count);
        bool plain = ContentFields.IsPlainValue(typeof(T));
        for (int i = 0; i < source.Count; i++)
        {
            T element = source[i];
            if (plain)
                copy.Add(element);
            else
                copy.Add(TryCopyValue(element, typeof(T), map, depth + 1, out object? item) && item is T typed ? typed : default!);
        }
        return copy;
    }

    public static GameObject Clone(World world, GameObject original, bool intoTemplates) =>
        Clone(world, original, intoTemplates, null, out _);

    /// <summary>Copies <paramref name="original"/>; <paramref name="counterpart"/> is the copy of <paramref name="find"/>, a component inside it.</summary>
    public static GameObject Clone(World world, GameObject original, bool intoTemplates, Component? find, out Component? counterpart)
    {
        if (original.isDestroyed)
            throw new InvalidOperationException($"Cannot copy '{original.name}': it has been destroyed.");
        Dictionary<object, object> map = sharedMap ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        List<(Component from, Component to)> pairs = sharedPairs ??= new List<(Component, Component)>();
        try
        {
            GameObject copy = CopyHierarchy(world, original, null, intoTemplates, map, pairs);
            foreach ((Component from, Component to) in pairs)
                CopyFields(from, to, map);
            copy.sourceTemplate = original.isTemplate ? original : original.sourceTemplate;
            counterpart = find is not null && map.TryGetValue(find, out object? found) ? (Component)found : null;
            return copy;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
        }
    }

    private static GameObject CopyHierarchy(World world, GameObject src, Transform? parent, bool intoTemplates,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(world, src.name, inScene: !intoTemplates, live: false);
        dst.layer = src.layer;
        dst.SetActiveSelfQuietly(src.activeSelf);
        dst.sourceTemplate = src.isTemplate ? src : src.sourceTemplate;
        if (parent is not null)
            dst.transform.ReparentQuietly(parent);
        Transform st = src.transform, dt = dst.transform;
        dt.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        dt.localScale = st.localScale;
        map[src] = dst;
        map[st] = dt;

        for (int i = 1; i < src.components.Count; i++)
        {
            Component from = src.components[i];
            if (from.isDestroyed || from.isDestroyPending)
                continue;
            Component to = PlanFor(from.GetType()).create();
            if (from is Behaviour fb && to is Behaviour tb)
                tb.SetEnabledQuietly(fb.enabled);
            dst.AttachQuietly(to);
            map[from] = to;
            pairs.Add((from, to));
        }
        for (int i = 0; i < st.childCount; i++)
        {
            GameObject child = st.GetChild(i).gameObject;
            if (!child.isDestroyed && !child.isDestroyPending)
                CopyHierarchy(world, child, dt, intoTemplates, map, pairs);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        CopyPlan plan = PlanFor(from.GetType());
        plan.copyFields?.Invoke(from, to, map);
    }

    /// <summary>Copies one value for a field of <paramref name="declared"/> type; false leaves the field at its constructor default.</summary>
    private static bool TryCopyValue(object? value, Type declared, Dictionary<object, object> map, int depth, out object? result)
    {
        result = value;
        if (value is null)
            return true;
        Type type = value.GetType();
        if (ContentFields.IsPlainValue(type) || value is IAsset || value is Type)
            return true;
        if (value is EngineObject obj)
        {
            if (map.TryGetValue(obj, out object? mapped))
                result = mapped;
            return true;
        }
        if (value is FigurePart part)
        {
            if (map.TryGetValue(part.figure, out object? mappedFigure))
                result = ((Figure)mappedFigure).Part(part.index);
            return true;
        }
        if (depth >= MaxRecordDepth)
            throw new InvalidOperationException($"Content record nesting deeper than {MaxRecordDepth} levels in {declared.Name}; is a record referring to itself?");
        if (value is Array array && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                if (TryCopyValue(array.GetValue(i), element, map, depth + 1, out object? item))
                    copy.SetValue(item, i);
            }
            result = copy;
            return true;
        }
        if (ListCopier(type) is { } copyList)
        {
            result = copyList(value, map, depth);
            return true;
        }
        if (ContentFields.IsRecord(type))
        {
            object copy = type.IsValueType ? value : Activator.CreateInstance(type)!;
            IReadOnlyList<FieldInfo> fields = ContentFields.Of(type);
            for (int i = 0; i < fields.Count; i++)
            {
                if (TryCopyValue(fields[i].GetValue(value), fields[i].FieldType, map, depth + 1, out object? item))
                    fields[i].SetValue(copy, item);
            }
            result = copy;
            return true;
        }
        // Anything else (dictionaries, sets, handles) is runtime state, not content.
        result = null;
        return false;
    }
}
