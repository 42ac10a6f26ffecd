/*
 * Compares the range table in the content format document with the ContentRange attributes in the
 * engine and game assemblies. Documented parses the table and InCode reads the attributes by
 * reflection, both into dictionaries keyed by type and field name. The test then checks the two in
 * both directions, so a range that is missing, different or left over on either side is reported.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

/// <summary>The ranges docs/content-format.md lists are the code's: every field with a range, and no other.</summary>
public sealed class ContentRangeDocTests
{
    // "| `Army` | `armyMaxLimit` 0 to 10,000 |"
    private static Dictionary<(string type, string field), (double min, double max)> Documented()
    {
        var listed = new Dictionary<(string, string), (double, double)>();
        string doc = File.ReadAllText(RepoRoot.Of("docs", "content-format.md"));
        // The table is found by its exact header text, so rewording that header in the document
        // breaks this test. Skip(2) drops the header and the separator row, and the first line
        // that does not start with a bar ends the table.
        string table = doc[doc.IndexOf("| component | its own ranges |", StringComparison.Ordinal)..];
        foreach (string line in table.Split('\n').Skip(2).TakeWhile(l => l.StartsWith('|')))
        {
            string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
            string type = cells[1].Trim('`');
            // A cell may list several ranges. The number pattern also takes a comma that follows
            // the number, as in "10,000,", which does no harm because Number removes commas: both
            // forms give 10000.
            foreach (Match m in Regex.Matches(cells[2], @"`(\w+)` (-?[\d,.]+) to (-?[\d,.]+)"))
                listed[(type, m.Groups[1].Value)] = (Number(m.Groups[2].Value), Number(m.Groups[3].Value));
        }
        return listed;
    }

    private static double Number(string text) => double.Parse(text.Replace(",", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);

    private static Dictionary<(string type, string field), (double min, double max)> InCode()
    {
        var ranges = new Dictionary<(string, string), (double, double)>();
        foreach (Assembly assembly in new[] { typeof(World).Assembly, GameAssembly.assembly })
        {
            foreach (Type type in assembly.GetTypes())
            {
                // DeclaredOnly lists an inherited field once, under the type that declares it,
                // which is the name the document has to use.
                foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (field.GetCustomAttribute<ContentRangeAttribute>() is { } range)
                        ranges[(type.Name, field.Name)] = (range.min, range.max);
                }
            }
        }
        return ranges;
    }

    [Fact]
    public void The_documented_ranges_are_the_codes_ranges()
    {
        Dictionary<(string, string), (double, double)> documented = Documented(), code = InCode();
        // Guards the parsing itself: if the table's layout changed and few rows matched, this says
        // so before a long list of missing fields would.
        Assert.True(documented.Count > 50, $"only {documented.Count} ranges read from the table");
        // Mismatches are collected, so one run shows them all.
        var wrong = new List<string>();
        foreach (((string type, string field) key, (double min, double max)) in code.OrderBy(k => k.Key))
        {
            if (!documented.TryGetValue(key, out var listed))
                wrong.Add($"{key.type}.{key.field} ({min} to {max}) is not in docs/content-format.md");
            else if (listed != (min, max))
                wrong.Add($"docs/content-format.md gives {key.type}.{key.field} as {listed.Item1} to {listed.Item2}; the code says {min} to {max}");
        }
        foreach ((string type, string field) key in documented.Keys)
        {
            if (!code.ContainsKey(key))
                wrong.Add($"docs/content-format.md lists {key.type}.{key.field}, which has no range in the code");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
