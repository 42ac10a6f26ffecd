using System.Collections.Frozen;
using System.Reflection;

namespace Kingsmarch.Game;

/// <summary>Marks a content field whose text is a unit's catalogue name: the content check looks each one up.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NamesUnitAttribute : Attribute
{
    /// <summary>The JSON keys of every field of the game so marked.</summary>
    public static readonly FrozenSet<string> FieldNames = typeof(NamesUnitAttribute).Assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(f => f.IsDefined(typeof(NamesUnitAttribute)))
        .Select(f => f.Name)
        .ToFrozenSet(StringComparer.Ordinal);
}
