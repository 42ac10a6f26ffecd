namespace Kingsmarch.Automation;

/// <summary>Which files in a content folder are content, and a copy of those files taken at one moment.</summary>
public static class ContentFiles
{
    /// <summary>
    /// An editor's file beside the one being edited, there only while it is open or as a backup: vim's ".X.swp"
    /// (and ".swo", ".swx"), emacs' "#X#" and ".#X", and "X~" backups. The game never reads them.
    /// </summary>
    public static bool IsEditorScratch(string fileName) =>
        fileName.EndsWith('~')
        || (fileName.Length > 1 && fileName[0] == '#' && fileName[^1] == '#')
        || fileName.StartsWith(".#", StringComparison.Ordinal)
        || (fileName.StartsWith('.') && (fileName.EndsWith(".swp", StringComparison.Ordinal) || fileName.EndsWith(".swo", StringComparison.Ordinal) || fileName.EndsWith(".swx", StringComparison.Ordinal)));

    /// <summary>
    /// Copies the content files under <paramref name="from"/> into <paramref name="to"/> (made fresh), reading each
    /// once; false, with the reason, when a file changes or goes away while it is read (an editor mid-save), so the
    /// caller can wait for the files to settle and try again.
    /// </summary>
    public static bool TryCopy(string from, string to, out string problem)
    {
        try
        {
            if (Directory.Exists(to))
                Directory.Delete(to, recursive: true);
            Directory.CreateDirectory(to);
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                if (IsEditorScratch(Path.GetFileName(file)))
                    continue;
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, File.ReadAllBytes(file));
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}
