using System.Globalization;

namespace Kingsmarch.Engine;

/// <summary>Reads a content file's text, refusing a file too large to be content.</summary>
public static class ContentFile
{
    /// <summary>
    /// The largest content file read: 8 MB, over 150 times the largest the game ships (the game scene, under
    /// 50 KB) and several times a generated level of the longest road. A file past it is a mistake (a log pasted
    /// in, a generator run away): a 198 MB level took the check and the game past 3 GB.
    /// </summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    /// <summary>The text of <paramref name="fullPath"/>; <paramref name="file"/> is how the error names it.</summary>
    /// <exception cref="ContentException">The file is larger than <see cref="MaxBytes"/>.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string ReadText(string fullPath, string file)
    {
        long size = new FileInfo(fullPath).Length;
        if (size > MaxBytes)
        {
            throw new ContentException(file, "$", string.Create(CultureInfo.InvariantCulture,
                $"is {size:N0} bytes; a content file may have {MaxBytes / 1048576} MB ({MaxBytes:N0} bytes) at most"));
        }
        return File.ReadAllText(fullPath);
    }
}
