/*
 * Checks transform placement, parenting and sibling order, and the Euler conversions in MathEx.
 * The transform tests build objects in a fresh headless world and read them straight after a
 * change, without stepping a frame, so world values must be right at the moment they are read.
 * Vectors are compared by distance and quaternions by the angle between them, because sines and
 * cosines leave small rounding errors.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_y_takes_forward_towards_right()
    {
        var go = new GameObject(host.world, "G");
        go.transform.localEulerAngles = new Vector3(0, 90, 0);
        // At rest forward is +z and right is +x. The quarter turn takes +z to +x and +x to -z.
        Near(Vector3.UnitX, go.transform.forward);
        Near(-Vector3.UnitZ, go.transform.right);

        go.transform.forward = new Vector3(-1, 0, 0);
        // Facing -x is a turn of -90 degrees, which is read back as 270.
        Assert.Equal(270f, go.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void Children_follow_their_parent_placement_and_convert_back()
    {
        var parent = new GameObject(host.world, "P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject(host.world, "C");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // The parent scales the local (0, 0, 1) to (0, 0, 2), turns it to (2, 0, 0) and then adds
        // its position (10, 0, 0), which gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));

        parent.transform.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.transform.position);

        child.transform.position = new Vector3(0, 5, -2);
        // The same steps backwards: the offset from the parent is (0, 0, -2), undoing the turn
        // gives (2, 0, 0), and undoing the scale gives (1, 0, 0).
        Near(new Vector3(1, 0, 0), child.transform.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_placement_or_the_local_values(bool worldPositionStays)
    {
        var parent = new GameObject(host.world, "P");
        parent.transform.position = new Vector3(0, 0, 5);
        parent.transform.localEulerAngles = new Vector3(0, 180, 0);
        var child = new GameObject(host.world, "C");
        child.transform.position = new Vector3(1, 2, 3);
        child.transform.localEulerAngles = new Vector3(0, 45, 0);

        child.transform.SetParent(parent.transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.transform.position);
            Assert.Equal(45f, child.transform.eulerAngles.Y, 2);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.transform.localPosition);
            // The half turn about y negates x and z, so (1, 2, 3) becomes (-1, 2, -3), and the
            // parent's z of 5 brings it to (-1, 2, 2).
            Near(new Vector3(-1, 2, 2), child.transform.position);
        }
    }

    [Fact]
    public void Sibling_order_can_be_set_first_last_and_by_index()
    {
        var parent = new GameObject(host.world, "P").transform;
        Transform[] kids = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new GameObject(host.world, $"K{i}").transform;
            t.SetParent(parent);
            return t;
        }).ToArray();
        string Order() => string.Join(",", Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).gameObject.name));

        kids[3].SetAsFirstSibling();
        Assert.Equal("K3,K0,K1,K2", Order());
        kids[3].SetAsLastSibling();
        Assert.Equal("K0,K1,K2,K3", Order());
        kids[0].SetSiblingIndex(2);
        // The index counts in the list after the move. Without K0 the order is K1,K2,K3, and K0
        // then goes in at place 2.
        Assert.Equal("K1,K2,K0,K3", Order());
        Assert.Equal(2, kids[0].GetSiblingIndex());
        // An index past the end puts the child last instead of throwing.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("K2,K0,K3,K1", Order());
    }

    [Fact]
    public void Sibling_order_stays_true_through_hand_outs_from_the_front_and_moves_anywhere()
    {
        // The way a pool uses its manager's children (park at the end, hand out the first), mixed with moves
        // from the middle and re-ordering, checked step by step against a plain list.
        var parent = new GameObject(host.world, "Pool").transform;
        var elsewhere = new GameObject(host.world, "Elsewhere").transform;
        var expected = new List<Transform>();
        // The fixed seed repeats the same 600 steps on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int step = 0; step < 600; step++)
        {
            int op = random.Next(10);
            // Of ten draws, 0 to 3 add a child, 4 to 6 hand out the first, 7 takes one out
            // anywhere and 8 or 9 re-order. An empty list forces an add, so the other branches
            // have at least one child to index.
            if (op < 4 || expected.Count == 0)
            {
                var t = new GameObject(host.world, $"C{step}").transform;
                t.SetParent(parent);
                expected.Add(t);
            }
            else if (op < 7)
            {
                expected[0].SetParent(elsewhere);
                expected.RemoveAt(0);
            }
            else if (op < 8)
            {
                int i = random.Next(expected.Count);
                expected[i].SetParent(null);
                expected.RemoveAt(i);
            }
            else
            {
                Transform t = expected[random.Next(expected.Count)];
                int to = random.Next(expected.Count);
                t.SetSiblingIndex(to);
                // Removing first and then inserting at the same index mirrors SetSiblingIndex.
                // With the child taken out, the highest index that can be drawn is the end of the
                // list, so Insert stays in range.
                expected.Remove(t);
                expected.Insert(to, t);
            }
            Assert.Equal(expected.Count, parent.childCount);
            for (int i = 0; i < expected.Count; i++)
                Assert.Same(expected[i], parent.GetChild(i));
        }
        Transform last = parent.GetChild(parent.childCount - 1);
        Assert.Equal(parent.childCount - 1, last.GetSiblingIndex());
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var a = new GameObject(host.world, "A").transform;
        var b = new GameObject(host.world, "B").transform;
        b.SetParent(a);
        // B already hangs from A, so this would close a loop in which neither has a root above it.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(80, 300, 200)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        Quaternion q = MathEx.Euler(x, y, z);
        Quaternion back = MathEx.Euler(MathEx.ToEuler(q));
        // Compares the rotations and not the angles, because different Euler triples can describe
        // the same rotation.
        Assert.True(MathEx.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Euler_angles_apply_about_z_then_x_then_y()
    {
        Quaternion combined = MathEx.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads as z, then x,
        // then y.
        Quaternion stepwise = MathEx.AngleAxis(40, Vector3.UnitY) * MathEx.AngleAxis(30, Vector3.UnitX) * MathEx.AngleAxis(50, Vector3.UnitZ);
        Assert.True(MathEx.Angle(combined, stepwise) < 0.01f);
    }
}
