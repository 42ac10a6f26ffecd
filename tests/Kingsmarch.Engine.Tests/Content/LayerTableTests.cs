/*
 * Checks how layer names declared by assembly attributes are merged into one numbered table, and
 * which clashes stop it being built. The assemblies are made in memory, so each test chooses its
 * own declarations.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Kingsmarch.Engine.Tests.Content;

public sealed class LayerTableTests
{
    private static Assembly Naming(string assemblyName, params (int layer, string name)[] layers)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(assemblyName), AssemblyBuilderAccess.Run);
        ConstructorInfo ctor = typeof(LayerNameAttribute).GetConstructor([typeof(int), typeof(string)])!;
        foreach ((int layer, string name) in layers)
            assembly.SetCustomAttribute(new CustomAttributeBuilder(ctor, [layer, name]));
        return assembly;
    }

    [Fact]
    public void Layers_named_by_several_assemblies_meet_in_one_table()
    {
        var table = new LayerTable([Naming("Game", (1, "Ground"), (4, "Gate")), Naming("Tools", (1, "Ground"), (30, "Debug"))]);

        // The order is by layer number, with 'Default' as the built-in layer 0; the 'Ground' that
        // both assemblies give to layer 1 appears once.
        Assert.Equal(["Default", "Ground", "Gate", "Debug"], table.AllNames());
        Assert.Equal(4, table.NameToLayer("Gate"));
        Assert.Equal(-1, table.NameToLayer("Lava"));
        Assert.Equal("", table.LayerToName(3));
        // Bits 1 and 30 give 2 + 1,073,741,824 = 1,073,741,826; the unknown 'Lava' adds nothing.
        Assert.Equal((1 << 1) | (1 << 30), table.GetMask("Ground", "Debug", "Lava"));
    }

    [Theory]
    [InlineData(1, "Water", "Tools names layer 1 'Water', but it is already 'Ground'")]
    [InlineData(2, "Ground", "Tools names layer 2 'Ground', but layer 1 has that name")]
    [InlineData(0, "Floor", "Tools names layer 0 'Floor', but it is already 'Default'")]
    [InlineData(32, "Far", "Tools names layer 32 'Far'; layers run from 0 to 31")]
    [InlineData(5, "", "Tools gives layer 5 an empty name")]
    public void A_layer_named_twice_or_out_of_range_stops_the_world_being_made(int layer, string name, string message)
    {
        // 'Game' comes first and takes layer 1, so the complaint names 'Tools', the later
        // assembly.
        var e = Assert.Throws<InvalidOperationException>(() => new LayerTable([Naming("Game", (1, "Ground")), Naming("Tools", (layer, name))]));
        Assert.Equal(message, e.Message);
    }
}
