/*
 * Extends a JSON path one step at a time, so each nested value can be named exactly in an error.
 */
namespace Kingsmarch.Engine;

/// <summary>Builds JSON paths for messages ("$.children[1].fields.HP").</summary>
internal static class JsonPathText
{
    public static string Member(string path, string name)
    {
        foreach (char c in name)
        {
            // A name like "max hp" is quoted, giving $['max hp'].
            if (!(char.IsLetterOrDigit(c) || c == '_'))
                return $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
        }
        return name.Length == 0 ? $"{path}['']" : $"{path}.{name}";
    }

    public static string Index(string path, int index) => $"{path}[{index}]";
}
