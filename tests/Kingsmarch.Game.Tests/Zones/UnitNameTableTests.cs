namespace Kingsmarch.Game.Tests.Zones;

/// <summary>The kinds a zone builds and a gate adds each name a unit of the catalogue; a number past them names none.</summary>
public sealed class UnitNameTableTests
{
    [Fact]
    public void Every_zone_and_gate_kind_names_a_unit_and_no_other_number_does()
    {
        Assert.All(Enum.GetValues<ProductionZone.ProductionType>(), t => Assert.False(string.IsNullOrEmpty(ProductionZone.UnitNameFor(t)), $"zone kind {t}"));
        Assert.All(Enum.GetValues<ProductionGate.ProductionType>(), t => Assert.False(string.IsNullOrEmpty(ProductionGate.UnitNameFor(t)), $"gate kind {t}"));
        Assert.Null(ProductionZone.UnitNameFor((ProductionZone.ProductionType)Enum.GetValues<ProductionZone.ProductionType>().Length));
        Assert.Null(ProductionGate.UnitNameFor((ProductionGate.ProductionType)(-1)));
    }
}
