/*
 * Checks that a World keeps its own service object per type, apart from other worlds. The empty
 * classes Radio and Lamp serve just as type keys.
 */
namespace Kingsmarch.Engine.Tests.Core;

public sealed class WorldServicesTests
{
    private sealed class Radio;

    private sealed class Lamp;

    [Fact]
    public void Each_world_holds_its_own_object_of_a_type_and_a_stale_one_does_not_clear_a_newer()
    {
        using var first = new World();
        using var second = new World();
        Radio a = new(), b = new(), newer = new();

        first.services.Set(a);
        second.services.Set(b);
        Assert.Same(a, first.services.Get<Radio>());
        Assert.Same(b, second.services.Get<Radio>());
        Assert.Null(first.services.Get<Lamp>());

        first.services.Set(newer);
        // Clear takes effect only if the given object is the one held, so a replaced owner that
        // cleans up late cannot remove its successor.
        first.services.Clear(a);
        Assert.Same(newer, first.services.Get<Radio>());
        first.services.Clear(newer);
        Assert.Null(first.services.Get<Radio>());
        Assert.Same(b, second.services.Get<Radio>());
    }
}
