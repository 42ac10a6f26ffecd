namespace Kingsmarch.Engine;

/// <summary>A content file that cannot be used: names the file, the place inside it and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        this.file = file;
        this.jsonPath = jsonPath;
        this.problem = problem;
    }

    /// <summary>The file, as a path under the content folder's parent (for example "content/Units/Warrior.json").</summary>
    public string file { get; }

    /// <summary>Where in the file: a JSON path such as "$.components[0].fields.HP", or "line 3, column 7" for a syntax error.</summary>
    public string jsonPath { get; }

    /// <summary>What is wrong, in a designer's words.</summary>
    public string problem { get; }
}
