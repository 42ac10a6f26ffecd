using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>The range of values a content field's numbers may take, and the check the loader makes.</summary>
public static class ContentRange
{
    /// <summary>
    /// Any number without a range of its own: within a million either way. Content measures metres, seconds and
    /// counts; nothing needs more, and beyond it a number only breaks the physics, the grids or the frame.
    /// </summary>
    public static readonly ContentRangeAttribute Default = new(-1_000_000, 1_000_000);

    /// <summary>The field's range: its own, or <see cref="Default"/>.</summary>
    public static ContentRangeAttribute Of(FieldInfo field) => field.GetCustomAttribute<ContentRangeAttribute>() ?? Default;

    /// <summary>"outside its range, MIN to MAX" when a number of <paramref name="value"/> is outside the field's range; null when all are inside.</summary>
    public static string? Problem(FieldInfo field, object? value)
    {
        ContentRangeAttribute range = Of(field);
        return value switch
        {
            null => null,
            float f => Outside(f, range),
            double d => Outside(d, range),
            int i => Outside(i, range),
            long l => Outside(l, range),
            short s => Outside(s, range),
            byte b => Outside(b, range),
            uint u => Outside(u, range),
            Vector2 v => Outside(v.X, range) ?? Outside(v.Y, range),
            // Positions and sizes are bounded by the reader already; only a field's own range narrows them.
            Vector3 v when field.IsDefined(typeof(ContentRangeAttribute)) => Outside(v.X, range) ?? Outside(v.Y, range) ?? Outside(v.Z, range),
            string or Vector3 or Vector4 or Quaternion or Color or Enum or bool => null,
            IList list when IsNumberList(list) => FirstOutside(list, range),
            _ => null,
        };
    }

    private static bool IsNumberList(IList list)
    {
        Type? element = list.GetType().IsArray ? list.GetType().GetElementType() : list.GetType().GenericTypeArguments.FirstOrDefault();
        return element == typeof(float) || element == typeof(double) || element == typeof(int);
    }

    private static string? FirstOutside(IList list, ContentRangeAttribute range)
    {
        foreach (object? item in list)
        {
            string? problem = item switch
            {
                null => null,
                float f => Outside(f, range),
                _ => Outside(Convert.ToDouble(item, CultureInfo.InvariantCulture), range),
            };
            if (problem is not null)
                return problem;
        }
        return null;
    }

    private static string? Outside(double v, ContentRangeAttribute range) =>
        v >= range.min && v <= range.max ? null : Message(range);

    // A float field is held to its bounds as floats: 0.01 read into a float is a little under the double 0.01,
    // and a number written exactly at a documented bound must pass.
    private static string? Outside(float v, ContentRangeAttribute range) =>
        v >= (float)range.min && v <= (float)range.max ? null : Message(range);

    private static string Message(ContentRangeAttribute range) =>
        string.Create(CultureInfo.InvariantCulture, $"outside its range, {range.min:R} to {range.max:R}");
}
