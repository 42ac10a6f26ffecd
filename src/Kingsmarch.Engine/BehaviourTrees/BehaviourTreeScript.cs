/*
 * Turns the text of an indented tree script into a tree of nodes, refusing malformed scripts with
 * a ContentException that names the file and line. Load finds and reads the file and hands the
 * text to Parse, which takes it line by line: ParseLine builds a childless node, with ParseArgs
 * reading a task's literals, and indentation then decides which earlier node it joins. Once the
 * last line is placed, Check walks the finished tree for parents left empty. Task names are
 * checked only for spelling here; TaskBinder matches them to component methods later.
 */
using System.Collections.Immutable;
using System.Globalization;

namespace Kingsmarch.Engine;

/// <summary>
/// A parsed tree script (content/AI/*.bt): one node per line, children indented under their parent.
/// Composites: sequence, selector, parallel, inverter, succeeder, repeat, repeat_until_failure, wait SECONDS.
/// Anything else is a task: Name or Name(literal, ...) with numbers, "strings", true and false.
/// Lines starting with # are comments.
/// </summary>
public sealed class BehaviourTreeScript : IAsset
{
    /// <summary>
    /// The kind is a keyword, or "task" for a leaf bound by name; only for tasks does name differ
    /// from kind. The args hold boxed values: one float for a wait, and int, float, bool or string
    /// for a task. The children list starts empty and grows while later lines are parsed.
    /// TaskBinder caches bindings by node identity, so a script parsed again gets bindings of its
    /// own.
    /// </summary>
    internal sealed record Node(string kind, string name, object[] args, int line, List<Node> children);

    private BehaviourTreeScript(string resourcePath, string file, Node root)
    {
        this.resourcePath = resourcePath;
        this.file = file;
        this.root = root;
    }

    public string resourcePath { get; }

    /// <summary>The file, as messages name it.</summary>
    public string file { get; }

    internal Node root { get; }

    private static readonly ImmutableArray<string> Composites = ["sequence", "selector", "parallel", "inverter", "succeeder", "repeat", "repeat_until_failure", "wait"];

    internal static BehaviourTreeScript? Load(ContentLibrary library, string path)
    {
        // A missing file gives null rather than an exception; BehaviourTree.Load turns that into
        // its own message.
        string? full = library.FindFile(path, [".bt"]);
        if (full is null)
            return null;
        string text;
        try
        {
            text = ContentFile.ReadText(full, library.Display(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(library.Display(full), "$", $"cannot be read: {e.Message}", e);
        }
        return Parse(path, library.Display(full), text);
    }

    /// <summary>Parses a script; errors name <paramref name="file"/> and the line.</summary>
    public static BehaviourTreeScript Parse(string resourcePath, string file, string text)
    {
        // The chain of open ancestors, from the root down to the last node read, with indents
        // strictly increasing.
        var stack = new List<(int indent, Node node)>();
        Node? root = null;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n].TrimEnd('\r');
            string trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
                continue;
            // Blank and comment lines are skipped but still counted, so the number matches what an
            // editor shows.
            int line = n + 1;
            if (raw.Contains('\t', StringComparison.Ordinal))
                throw Error(file, line, "indent with spaces, not tabs");
            int indent = raw.Length - raw.TrimStart(' ').Length;
            Node node = ParseLine(trimmed, file, line);
            // Closes nodes at the same or deeper indent, leaving the nearest shallower line as
            // parent. With indents 0, 2, 4, 2 the fourth line drops the 4 and the earlier 2 and
            // becomes a second child of the first line.
            while (stack.Count > 0 && stack[^1].indent >= indent)
                stack.RemoveAt(stack.Count - 1);
            if (stack.Count == 0)
            {
                if (root is not null)
                    throw Error(file, line, "a script holds one tree: this line is not indented under the first node");
                root = node;
            }
            else
            {
                Node parent = stack[^1].node;
                if (parent.kind is "task" or "wait")
                    throw Error(file, line, $"'{parent.name}' on line {parent.line} cannot have children");
                // The count test applies to all four kinds, since the "or" patterns bind tighter
                // than &&. BehaviourTree ticks only the first child of these nodes.
                if (parent.kind is "inverter" or "succeeder" or "repeat" or "repeat_until_failure" && parent.children.Count == 1)
                    throw Error(file, line, $"'{parent.kind}' on line {parent.line} takes exactly one child");
                parent.children.Add(node);
            }
            stack.Add((indent, node));
        }
        if (root is null)
            throw Error(file, 1, "the script has no nodes");
        // Must wait until all lines are read, because a node's children come after it.
        Check(root, file);
        return new BehaviourTreeScript(resourcePath, file, root);
    }

    private static void Check(Node node, string file)
    {
        if (node.kind is "sequence" or "selector" or "parallel" or "inverter" or "succeeder" or "repeat" or "repeat_until_failure" && node.children.Count == 0)
            throw Error(file, node.line, $"'{node.kind}' needs at least one child indented under it");
        foreach (Node c in node.children)
            Check(c, file);
    }

    private static ContentException Error(string file, int line, string problem) => new(file, $"line {line}", problem);

    private static Node ParseLine(string text, string file, int line)
    {
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string head = words[0];
        if (head == "wait")
        {
            // Written as !(seconds >= 0f) so that NaN is refused along with negative numbers.
            if (words.Length != 2 || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds >= 0f))
                throw Error(file, line, "wait needs one number of seconds, such as 'wait 0.5'");
            return new Node("wait", "wait", [seconds], line, new List<Node>());
        }
        if (Composites.Contains(head))
        {
            if (words.Length != 1)
                throw Error(file, line, $"'{head}' takes no arguments");
            return new Node(head, head, [], line, new List<Node>());
        }
        int open = text.IndexOf('(', StringComparison.Ordinal);
        string name = open < 0 ? text : text[..open].Trim();
        if (name.Length == 0 || !name.All(c => char.IsLetterOrDigit(c) || c == '_') || !char.IsLetter(name[0]))
            throw Error(file, line, $"'{text}' is neither a node keyword nor a task name (letters, digits and _)");
        object[] args = [];
        if (open >= 0)
        {
            if (!text.EndsWith(')'))
                throw Error(file, line, $"'{text}' is missing its closing ')'");
            args = ParseArgs(text[(open + 1)..^1], file, line);
        }
        return new Node("task", name, args, line, new List<Node>());
    }

    /// <summary>
    /// Reads literals left to right: 3, "a,b", 0.5 gives the int 3, the string a,b and the float
    /// 0.5. Blank input gives an empty array.
    /// </summary>
    private static object[] ParseArgs(string inner, string file, int line)
    {
        var args = new List<object>();
        int i = 0;
        while (i < inner.Length)
        {
            while (i < inner.Length && inner[i] == ' ')
                i++;
            if (i >= inner.Length)
                break;
            if (inner[i] == '"')
            {
                // The string runs to the next quote with no escapes, so it may hold commas but not
                // a quote.
                int close = inner.IndexOf('"', i + 1);
                if (close < 0)
                    throw Error(file, line, "a string argument is missing its closing quote");
                args.Add(inner[(i + 1)..close]);
                i = close + 1;
            }
            else
            {
                int comma = inner.IndexOf(',', i);
                string token = (comma < 0 ? inner[i..] : inner[i..comma]).Trim();
                // Stops on the comma, not after it, so the separator check below serves quoted and
                // bare arguments alike.
                i = comma < 0 ? inner.Length : comma;
                if (token == "true" || token == "false")
                    args.Add(token == "true");
                else if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int whole))
                    args.Add(whole);
                else if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                    args.Add(f);
                else
                    throw Error(file, line, $"'{token}' is not a number, a \"string\", true or false");
            }
            while (i < inner.Length && inner[i] == ' ')
                i++;
            if (i < inner.Length)
            {
                if (inner[i] != ',')
                    throw Error(file, line, "arguments are separated by commas");
                i++;
            }
        }
        return args.ToArray();
    }
}
