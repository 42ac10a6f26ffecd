namespace Kingsmarch.Engine;

/// <summary>Rules for resource paths such as "Levels/Level1": relative, "/"-separated, no way out of the content folder.</summary>
public static class ResourcePath
{
    /// <summary>True when <paramref name="path"/> is a safe resource path; otherwise <paramref name="problem"/> says why.</summary>
    public static bool IsValid(string? path, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "the resource path is empty";
            return false;
        }
        if (path.Length > 260)
        {
            problem = "the resource path is longer than 260 characters";
            return false;
        }
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                problem = $"'{path}' has an empty segment (a leading, trailing or doubled '/')";
                return false;
            }
            if (part is "." or "..")
            {
                problem = $"'{path}' uses '{part}'; resource paths cannot leave or re-enter folders";
                return false;
            }
            foreach (char c in part)
            {
                if (!(char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' ' or '(' or ')'))
                {
                    problem = $"'{path}' contains '{c}'; use letters, digits, spaces and _ - . ( ) between '/' separators";
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The last segment of a resource path ("Levels/Level1" gives "Level1").</summary>
    public static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
