namespace Kingsmarch.Game;

/// <summary>
/// The one mapping from an army's colour to the value a component keeps for it: the components' per-colour
/// fields (blue, red, yellow, purple) stay the values, this picks among them.
/// </summary>
internal static class ArmyColours
{
    /// <summary>The value for <paramref name="type"/>; <paramref name="otherwise"/> for a number that is no colour.</summary>
    public static T Pick<T>(Unit.ArmyType type, T blue, T red, T yellow, T purple, T otherwise) => type switch
    {
        Unit.ArmyType.Blue => blue,
        Unit.ArmyType.Red => red,
        Unit.ArmyType.Yellow => yellow,
        Unit.ArmyType.Purple => purple,
        _ => otherwise,
    };
}
