using System.Collections.Immutable;
using System.Globalization;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Reports;

/// <summary>
/// A fingerprint of where a run ended: the level, the state of play, every army's units (name, position to the
/// centimetre, health to a tenth) and the stored progress, so two runs can be compared by one number.
/// </summary>
internal static class StateHash
{
    private static readonly ImmutableArray<string> StoredKeys = ["Level", "Gem", "Haptic", Leaderboard.PlayerRankKey];
    private static readonly ImmutableArray<string> StoredFloats = ["MusicVolume", "SFXVolume"];

    public static string Compute(World world)
    {
        ulong h = 14695981039346656037UL;
        void Add(string text)
        {
            foreach (char c in text)
            {
                h ^= c;
                h *= 1099511628211UL;
            }
            h ^= '|';
            h *= 1099511628211UL;
        }
        static string N(double v) => v.ToString(CultureInfo.InvariantCulture);

        Add(N(LevelSource.Of(world).catalogueLevel));
        Add(PlayFlow.Of(world).state.ToString());
        if (LevelContext.Of(world).level is { } level)
        {
            foreach (Army army in level.armyBases)
            {
                Add(army.armyType.ToString());
                Add(N(army.activeUnits.Count));
                foreach (Unit unit in army.activeUnits)
                {
                    var p = unit.transform.position;
                    Add(unit.name);
                    Add(N(Math.Round(p.X, 2)) + "," + N(Math.Round(p.Y, 2)) + "," + N(Math.Round(p.Z, 2)));
                    Add(N(Math.Round(unit.HP, 1)));
                }
            }
        }
        foreach (string key in StoredKeys)
            Add(world.store.HasKey(key) ? N(world.store.GetInt(key)) : "-");
        foreach (string key in StoredFloats)
            Add(world.store.HasKey(key) ? N(world.store.GetFloat(key)) : "-");
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
