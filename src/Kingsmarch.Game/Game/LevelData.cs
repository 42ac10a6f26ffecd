namespace Kingsmarch.Game;

/// <summary>One catalogue entry: a level number and the name of its template under "Levels/".</summary>
public sealed class LevelData
{
    /// <summary>The level number, from 1.</summary>
    public int id;

    /// <summary>The level template's name; the template is at "Levels/" + this.</summary>
    public string? prefab;
}
