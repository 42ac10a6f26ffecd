namespace Kingsmarch.Desktop.Runs;

/// <summary>What the runs that write files catch: a file-system fault, also when it comes from the judge's worlds side by side.</summary>
internal static class FileFault
{
    /// <summary>The file-system fault in <paramref name="e"/> (itself, or the first one it gathers), or null.</summary>
    public static Exception? Of(Exception e) => e switch
    {
        IOException or UnauthorizedAccessException => e,
        AggregateException a => a.Flatten().InnerExceptions.FirstOrDefault(i => i is IOException or UnauthorizedAccessException),
        _ => null,
    };
}
