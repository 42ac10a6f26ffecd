namespace Kingsmarch.Engine;

/// <summary>Writes to the current world's debug log.</summary>
public static class Debug
{
    /// <summary>Writes one plain line to the current world's log; does nothing without a world.</summary>
    public static void Log(string line) => World.current?.log.Log(line);
}
