/*
 * Forwards content lookups by resource path to the library of the current world and keeps no state
 * of its own.
 */
namespace Kingsmarch.Engine;

/// <summary>The current world's content, by resource path.</summary>
public static class Resources
{
    /// <summary>
    /// Evaluated on every access, not stored, so a call made after the current world changes goes
    /// to the new world's content.
    /// </summary>
    private static ContentLibrary Library => World.CurrentOrThrow.resources;

    /// <inheritdoc cref="ContentLibrary.LoadTemplate"/>
    public static GameObject? LoadTemplate(string resourcePath) => Library.LoadTemplate(resourcePath);

    /// <inheritdoc cref="ContentLibrary.LoadText"/>
    public static string? LoadText(string resourcePath) => Library.LoadText(resourcePath);

    /// <inheritdoc cref="ContentLibrary.LoadTextAsset"/>
    public static TextAsset? LoadTextAsset(string resourcePath) => Library.LoadTextAsset(resourcePath);

    /// <inheritdoc cref="ContentLibrary.LoadAsset{T}"/>
    public static T? LoadAsset<T>(string resourcePath) where T : class, IAsset => Library.LoadAsset<T>(resourcePath);
}
