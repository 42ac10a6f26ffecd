namespace Kingsmarch.Engine;

/// <summary>A content file that cannot be used: names the file, the place inside it and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{Printable(file)}: {Printable(jsonPath)}: {Printable(problem)}", inner)
    {
        this.file = Printable(file);
        this.jsonPath = Printable(jsonPath);
        this.problem = Printable(problem);
    }

    /// <summary>The text with control characters and undecodable bytes shown as escapes, and cut to a readable length.</summary>
    /// <remarks>A binary file read as JSON would otherwise put raw bytes on the player's screen and in the log.</remarks>
    public static string Printable(string text)
    {
        const int Longest = 600;
        var b = new System.Text.StringBuilder(Math.Min(text.Length, Longest + 16));
        foreach (char c in text)
        {
            if (b.Length >= Longest)
            {
                b.Append("...");
                break;
            }
            if (char.IsControl(c) || c == '\uFFFD')
                b.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else
                b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>The file, as a path under the content folder's parent (for example "content/Units/Warrior.json").</summary>
    public string file { get; }

    /// <summary>Where in the file: a JSON path such as "$.components[0].fields.HP", or "line 3, column 7" for a syntax error.</summary>
    public string jsonPath { get; }

    /// <summary>What is wrong, in a designer's words.</summary>
    public string problem { get; }
}
