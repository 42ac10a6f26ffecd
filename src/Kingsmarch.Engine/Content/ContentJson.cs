using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>Opens a content file as JSON (comments and trailing commas allowed); what goes wrong names the file and the place.</summary>
internal static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads and parses <paramref name="fullPath"/>; <paramref name="file"/> is how errors name it.</summary>
    public static JsonDocument Open(string fullPath, string file)
    {
        string text;
        try
        {
            text = ContentFile.ReadText(fullPath, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "$", $"cannot be read: {e.Message}", e);
        }
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "$";
            throw new ContentException(file, where, $"invalid JSON: {FirstSentence(e.Message)}", e);
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }
}
