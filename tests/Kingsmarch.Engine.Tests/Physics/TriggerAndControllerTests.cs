/*
 * Covers trigger messages between overlapping colliders and the ground and wall handling of the
 * character controller. In the trigger tests, objects built by Thing write their enter and exit
 * messages into one shared journal, so the list shows both who was told and in what order. In the
 * controller tests, Walker and Ground build the scene and SimpleMove is called once before each
 * frame, as a game's update would do. Expected distances follow from a frame of 0.02 seconds.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Physics;

public sealed class TriggerAndControllerTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each side of a pair carries its own log and writes its own name first, so "Zone exit King"
    /// means that Zone received the message. Without a journal the messages are dropped.
    /// </summary>
    public sealed class ContactLog : Behaviour
    {
        public List<string>? journal;

        protected override void OnTriggerEnter(Collider other) => journal?.Add($"{name} enter {other.name}");

        protected override void OnTriggerExit(Collider other) => journal?.Add($"{name} exit {other.name}");
    }

    private GameObject Thing(string name, Vector3 at, bool trigger)
    {
        var go = new GameObject(host.world, name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().isTrigger = trigger;
        go.AddComponent<ContactLog>().journal = journal;
        return go;
    }

    [Fact]
    public void A_pair_enters_once_exits_once_and_both_sides_hear_it()
    {
        GameObject zone = Thing("Zone", Vector3.Zero, trigger: true);
        GameObject king = Thing("King", new Vector3(5, 0, 0), trigger: false);
        host.Run(3);
        Assert.Empty(journal);

        king.transform.position = new Vector3(0.5f, 0, 0);
        // Five frames of contact must give one enter per side, so staying inside adds nothing to
        // the journal.
        host.Run(5);
        Assert.Equal(["Zone enter King", "King enter Zone"], journal);

        king.transform.position = new Vector3(5, 0, 0);
        host.Run(5);
        Assert.Equal(["Zone enter King", "King enter Zone", "Zone exit King", "King exit Zone"], journal);
        Assert.True(zone.activeInHierarchy);
    }

    /// <summary>
    /// Deactivating the king silences its own log too, so one exit arrives, at the zone. Disabling
    /// just the collider leaves the king's object active, and both sides hear the exit.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void Switching_one_side_off_delivers_the_exit_to_the_other(string how)
    {
        Thing("Zone", Vector3.Zero, trigger: true);
        GameObject king = Thing("King", new Vector3(0.5f, 0, 0), trigger: false);
        host.Run(2);
        // Drops the enter messages of the first contact, so that any enter found later would be a
        // false one.
        journal.Clear();

        if (how == "deactivate")
            king.SetActive(false);
        else
            king.GetComponent<SphereCollider>()!.enabled = false;
        host.Run(2);

        Assert.Contains("Zone exit King", journal);
        Assert.DoesNotContain(journal, l => l.Contains("enter", StringComparison.Ordinal));
        Assert.Equal(how == "deactivate" ? 1 : 2, journal.Count);
    }

    private CharacterController Walker(Vector3 at)
    {
        var go = new GameObject(host.world, "Walker");
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        // A centre at 0.9, half of the 1.8 height, puts the feet at the object's position.
        // Standing on the ground therefore means Y = 0.
        cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    private void Ground()
    {
        var ground = new GameObject(host.world, "Ground");
        ground.layer = Layers.NameToLayer("Ground");
        // The box is 1 thick and centred at -0.5, which puts its top face at 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
    }

    [Fact]
    public void A_character_falls_onto_the_ground_and_stays_on_it()
    {
        Ground();
        CharacterController cc = Walker(new Vector3(0, 3, 0));
        // The requested velocity is zero, so the drop from 3 comes from the gravity SimpleMove
        // applies itself. The 120 frames last 2.4 seconds.
        for (int i = 0; i < 120; i++)
        {
            cc.SimpleMove(Vector3.Zero);
            host.Step();
        }
        Assert.True(cc.isGrounded);
        Assert.Equal(0f, cc.transform.position.Y, 2);

        for (int i = 0; i < 60; i++)
        {
            cc.SimpleMove(new Vector3(3, 0, 0));
            host.Step();
        }
        Assert.True(cc.isGrounded);
        Assert.Equal(0f, cc.transform.position.Y, 2);
        // 60 frames of 0.02 seconds at speed 3 give 3.6.
        Assert.Equal(3.6f, cc.transform.position.X, 1);
    }

    [Fact]
    public void A_character_walking_into_a_wall_stops_at_it_and_slides_along_it()
    {
        Ground();
        var wall = new GameObject(host.world, "Wall");
        wall.transform.position = new Vector3(0, 1, -3);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 1);
        CharacterController cc = Walker(Vector3.Zero);

        for (int i = 0; i < 120; i++)
        {
            cc.SimpleMove(new Vector3(1, 0, -4));
            host.Step();
        }

        Vector3 p = cc.transform.position;
        // The wall's near face is at z = -2.5 and the walker's radius is 0.4, so touching it puts
        // the centre at -2.1. The upper end works out to -2.05, allowing a gap of 0.05.
        Assert.InRange(p.Z, -2.1f, -2.3f + 0.25f);
        // Sliding freely for 2.4 seconds at speed 1 would reach 2.4. The bound of 1.5 allows some
        // loss at the wall but not a dead stop.
        Assert.True(p.X > 1.5f, $"slid only to x = {p.X}");
        Assert.Equal(0f, p.Y, 2);
    }
}
