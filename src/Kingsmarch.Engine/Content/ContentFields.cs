using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>The fields of a type that content sets by name and copies carry over, found once per type.</summary>
/// <remarks>
/// A content field is a public instance field, or a non-public one marked <see cref="ContentFieldAttribute"/>,
/// that is not read-only, not <see cref="RuntimeStateAttribute"/> and not a delegate. Base-class fields come first.
/// </remarks>
public static class ContentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldInfo>> cache = new();
    private static readonly ConcurrentDictionary<Type, bool> plainValueCache = new();

    /// <summary>The content fields of <paramref name="type"/>, base class first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => cache.GetOrAdd(type, Build);

    /// <summary>The content field named <paramref name="name"/> (exact spelling), or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        IReadOnlyList<FieldInfo> fields = Of(type);
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Name == name)
                return fields[i];
        }
        return null;
    }

    private static IReadOnlyList<FieldInfo> Build(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsContentField(f))
                    result.Add(f);
            }
        }
        return result;
    }

    private static bool IsContentField(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeStateAttribute), inherit: false))
            return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType))
            return false;
        return f.IsPublic || f.IsDefined(typeof(ContentFieldAttribute), inherit: false);
    }

    /// <summary>True for values that copy by plain assignment: primitives, enums, strings and structs without references.</summary>
    public static bool IsPlainValue(Type type) => plainValueCache.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
            return true;
        if (!t.IsValueType)
            return false;
        foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != t && !IsPlainValue(f.FieldType))
                return false;
        }
        return true;
    });

    /// <summary>True for element types of content lists: arrays and <see cref="List{T}"/>.</summary>
    public static bool IsContentList(Type type, out Type elementType)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            elementType = type.GetElementType()!;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }
        elementType = typeof(object);
        return false;
    }

    /// <summary>True for plain data records: classes or structs content builds field by field.</summary>
    public static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsInterface || type.IsAbstract)
            return false;
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(IAsset).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
            return false;
        if (typeof(IEnumerable).IsAssignableFrom(type))
            return false;
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }
}
