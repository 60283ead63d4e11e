/*
 * Checks which trigger and collision callbacks the physics delivers, by building small scenes,
 * stepping them for a set time and comparing the lines a ContactLog gathered on each side. Each
 * test calls NewWorld before it creates anything, so objects from an earlier test play no part.
 * Zone and Ball build the usual pair, a trigger box without a rigidbody and a body free of
 * gravity, each returned with its log. A change to the scene is followed by Run or RunSeconds
 * before the logs are read again.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsTestKit;

namespace Engine.Tests;

/// <summary>Trigger overlaps and contact callbacks: enter, stay and exit, who receives them, and the
/// cases where Jitter alone would report them wrongly (sleeping bodies, removed colliders).</summary>
public class PhysicsTriggerTests
{
    /// <summary>
    /// The log goes on the zone's own object, so its lines name the other side of each contact,
    /// such as "enter Ball". Tests that need a moving trigger add a kinematic Rigidbody to the
    /// result.
    /// </summary>
    static (GameObject zone, ContactLog log) Zone(Vector3 position, Vector3 size, string name = "Zone")
    {
        var zone = Box(name, position, size);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        return (zone, zone.AddComponent<ContactLog>());
    }

    /// <summary>A ball coasting along +X without gravity.</summary>
    static (GameObject ball, ContactLog log) Ball(Vector3 position, Vector3 velocity, bool colliderOnChild = false)
    {
        var ball = new GameObject("Ball");
        ball.transform.position = position;
        var holder = ball;
        if (colliderOnChild)
        {
            // Passing false keeps the child's local offset at zero, so the shape sits on the ball
            // instead of staying behind at the world origin.
            holder = new GameObject("BallShape");
            holder.transform.SetParent(ball.transform, false);
        }
        holder.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = velocity;
        // The log sits beside the Rigidbody even when the collider is on the child, which lets a
        // test see whether callbacks reach the body's object.
        return (ball, ball.AddComponent<ContactLog>());
    }

    /// <summary>
    /// The zone spans x -1 to 1 and the ball's radius is 0.25, so they overlap while the ball's
    /// centre goes from -1.25 to 1.25. At 4 units per second that is about 0.63 s. The ball starts
    /// well outside and ends well past the far side, so both the enter and the exit fall inside the
    /// run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyPassingThroughReportsOneEnterAndOneExitToBothSides(bool colliderOnChild)
    {
        NewWorld();
        var (_, zoneLog) = Zone(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var (ball, ballLog) = Ball(new Vector3(-3, 0, 0), new Vector3(4, 0, 0), colliderOnChild);
        RunSeconds(2.5f);
        Assert.True(ball.transform.position.X > 3f, "the trigger held the ball back");
        // The zone's lines name the object that holds the collider, which is the child in the
        // second case, and not the body's object.
        var shape = colliderOnChild ? "BallShape" : "Ball";
        Assert.Equal(new[] { "enter " + shape, "exit " + shape }, zoneLog.lines);
        // A child collider's callbacks also reach its rigidbody's object.
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballLog.lines);
        // The overlap of about 0.63 s gives some 37 stays at 60 steps per second. The range is
        // loose so that one step more or less at either edge does not matter, yet a missing or
        // doubled stay per step is noticed.
        Assert.InRange(zoneLog.stays, 15, 40);
        Assert.Equal(zoneLog.stays, ballLog.stays);
    }

    [Fact]
    public void TriggerDoesNotSlowAFallingBody()
    {
        NewWorld();
        Zone(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        // The control body falls at x 10, clear of the zone that spans x -2 to 2. Comparing the
        // two heights avoids working out the fall by hand.
        var free = Ball(new Vector3(10, 3, 0), Vector3.Zero).ball;
        var through = Ball(new Vector3(0, 3, 0), Vector3.Zero).ball;
        free.GetComponent<Rigidbody>()!.useGravity = true;
        through.GetComponent<Rigidbody>()!.useGravity = true;
        RunSeconds(1f);
        Assert.Equal(free.transform.position.Y, through.transform.position.Y, 3);
    }

    [Fact]
    public void BodyFallingAsleepInsideDoesNotLeave()
    {
        NewWorld();
        Ground();
        // The zone spans y 0 to 2 and the crate starts at 1.5, already inside, so the enter comes
        // from the first overlap found and not from crossing an edge.
        var (_, zoneLog) = Zone(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var crate = Box("Crate", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = crate.AddComponent<Rigidbody>();
        RunSeconds(4f);
        Assert.True(rb.IsSleeping());
        int staysWhileAsleep = zoneLog.stays;
        RunSeconds(2f);
        Assert.Equal(new[] { "enter Crate" }, zoneLog.lines);
        // A sleeping body must keep producing stays, since the zone would otherwise take the
        // silence for an exit.
        Assert.True(zoneLog.stays > staysWhileAsleep, "stay stopped while the body slept");

        // Setting a velocity has to wake the body. It then slides out past the edge at x 1.5,
        // which gives the one real exit.
        rb.velocity = new Vector3(6, 0, 0);
        RunSeconds(1.5f);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, zoneLog.lines);
    }

    [Fact]
    public void TriggerMovedOntoASleepingBodyIsEntered()
    {
        NewWorld();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = crate.AddComponent<Rigidbody>();
        RunSeconds(2f);
        Assert.True(rb.IsSleeping());
        // The token starts 5 units away so that the crate is asleep before the two ever touch. The
        // overlap is then made by moving the trigger alone, with no motion of the body to reveal
        // it.
        var (token, tokenLog) = Zone(new Vector3(5, 0.5f, 0), Vector3.One, "Token");
        RunSeconds(0.2f);
        token.transform.position = new Vector3(0, 0.5f, 0);
        RunSeconds(0.2f);
        Assert.Equal(new[] { "enter Crate" }, tokenLog.lines);
    }

    /// <summary>
    /// Ways to end an overlap while neither object moves: through the trigger's side, the body's
    /// side, or a shape shrunk to nothing.
    /// </summary>
    public enum Removal { DisableTrigger, DisableBodyCollider, DestroyBody, DeactivateBody, DestroyTrigger, ZeroRadius }

    [Theory]
    [InlineData(Removal.DisableTrigger)]
    [InlineData(Removal.DisableBodyCollider)]
    [InlineData(Removal.DestroyBody)]
    [InlineData(Removal.DeactivateBody)]
    [InlineData(Removal.DestroyTrigger)]
    [InlineData(Removal.ZeroRadius)]
    public void RemovedColliderLeavesWithOneExit(Removal removal)
    {
        NewWorld();
        var (zone, zoneLog) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var (ball, ballLog) = Ball(Vector3.Zero, Vector3.Zero);
        // An unrelated object with a log but no collider. It must stay empty, which shows that
        // exits go to the pair and are not sent to everyone.
        var watcher = new GameObject("Watcher").AddComponent<ContactLog>();
        RunSeconds(0.2f);
        Assert.Equal(1, zoneLog.enters);
        switch (removal)
        {
            case Removal.DisableTrigger: zone.GetComponent<BoxCollider>()!.enabled = false; break;
            case Removal.DisableBodyCollider: ball.GetComponent<SphereCollider>()!.enabled = false; break;
            case Removal.DestroyBody: EngineObject.Destroy(ball); break;
            case Removal.DeactivateBody: ball.SetActive(false); break;
            case Removal.DestroyTrigger: EngineObject.Destroy(zone); break;
            case Removal.ZeroRadius: ball.GetComponent<SphereCollider>()!.radius = 0f; break;
        }
        RunSeconds(1f);
        // A destroyed or deactivated object's own log is not checked for the exit. The side that
        // remains must still get exactly one, even though a whole second passes after the removal.
        bool zoneGone = removal == Removal.DestroyTrigger;
        bool ballGone = removal is Removal.DestroyBody or Removal.DeactivateBody;
        if (!zoneGone) Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.lines);
        if (!ballGone) Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballLog.lines);
        Assert.Empty(watcher.lines);

        // Brought back, the pair starts over.
        switch (removal)
        {
            case Removal.DisableTrigger: zone.GetComponent<BoxCollider>()!.enabled = true; break;
            case Removal.DisableBodyCollider: ball.GetComponent<SphereCollider>()!.enabled = true; break;
            case Removal.DeactivateBody: ball.SetActive(true); break;
            case Removal.ZeroRadius: ball.GetComponent<SphereCollider>()!.radius = 0.25f; break;
            // Destroyed objects cannot come back, so those two cases end here.
            default: return;
        }
        RunSeconds(0.2f);
        Assert.Equal(new[] { "enter Ball", "exit Ball", "enter Ball" }, zoneLog.lines);
    }

    [Fact]
    public void KinematicTriggerSweepingOverAResterFindsIt()
    {
        NewWorld();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var crateLog = crate.AddComponent<ContactLog>();
        crate.AddComponent<Rigidbody>();
        var (door, _) = Zone(new Vector3(-4, 1, 0), new Vector3(1, 2, 1), "Door");
        door.AddComponent<Rigidbody>().isKinematic = true;
        RunSeconds(1.5f);
        for (int i = 0; i < 120; i++)
        {
            // Each step moves the door 4/60 * 2, about 0.13 units, so 120 steps carry it 16 units,
            // from x -4 to 12. It overlaps the crate while their centres are within 0.75, about 11
            // steps, so it cannot jump over the crate between two steps.
            door.transform.position += new Vector3(4f / 60f, 0, 0) * 2f;
            Run(1);
        }
        // The crate also lands on the ground and logs a "hit" line for that, which is filtered out
        // to leave the trigger lines.
        Assert.Equal(new[] { "enter Door", "exit Door" }, crateLog.lines.Where(l => !l.StartsWith("hit")));
    }

    [Fact]
    public void LayerMatrixAppliesToTriggers()
    {
        NewWorld();
        var (zone, zoneLog) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        zone.layer = 9;
        var (ball, _) = Ball(new Vector3(-3, 0, 0), new Vector3(4, 0, 0));
        ball.layer = 8;
        Physics.IgnoreLayerCollision(8, 9);
        // The pair was set as (8, 9) and is read as (9, 8): the order of the layers must not
        // matter. The ball flies the same path as in the pass-through test, where it does report
        // an enter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        RunSeconds(2.5f);
        Assert.Empty(zoneLog.lines);
    }

    [Fact]
    public void LandingBodyCollidesOnceAndKeepsTouchingWhileAsleep()
    {
        NewWorld();
        var ground = Ground();
        ground.tag = "Grass";
        var groundLog = ground.AddComponent<ContactLog>();
        var crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var crateLog = crate.AddComponent<ContactLog>();
        var rb = crate.AddComponent<Rigidbody>();
        RunSeconds(3f);
        Assert.True(rb.IsSleeping());
        Assert.Equal(new[] { "hit Ground" }, crateLog.lines);
        Assert.Equal(new[] { "hit Crate" }, groundLog.lines);
        var hit = crateLog.lastCollision!;
        Assert.Equal("Grass", hit.collider.tag);
        // The crate falls 2.5 units before it lands, which gives about 7 units per second under
        // earth gravity. The sign is positive because the value is the other side's velocity minus
        // the receiver's own: 0 - (-7) = 7.
        Assert.True(crateLog.lastRelativeVelocity.Y > 5f, $"relative velocity {crateLog.lastRelativeVelocity}");
        Assert.True(hit.contactCount > 0);
        Assert.True(hit.GetContact(0).normal.Y > 0.99f, "contact normal should point from the ground to the crate");
        // Each side gets the normal pointing towards itself, so the ground sees the opposite of
        // what the crate sees.
        Assert.True(groundLog.lastCollision!.GetContact(0).normal.Y < -0.99f);
        int stays = crateLog.collisionStays;
        RunSeconds(1f);
        Assert.True(crateLog.collisionStays > stays);

        // Destroying a sleeping body must still end the contact for the ground, which gets "left
        // Crate".
        EngineObject.Destroy(crate);
        RunSeconds(0.2f);
        Assert.Equal(new[] { "hit Crate", "left Crate" }, groundLog.lines);
    }

    [Fact]
    public void CallbackMayDestroyWhatItTouches()
    {
        NewWorld();
        var (zone, _) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        zone.AddComponent<DestroyOnEnter>();
        var (ball, ballLog) = Ball(new Vector3(-2, 0, 0), new Vector3(4, 0, 0));
        RunSeconds(1f);
        Assert.True(ball.isDestroyed);
        // The ball gets its own enter although the zone's callback destroys it during the same
        // contact.
        Assert.Equal(1, ballLog.enters);
    }

    sealed class DestroyOnEnter : Behaviour
    {
        /// <summary>
        /// Goes through the attached rigidbody so that the whole body is destroyed even if the
        /// collider sits on a child. It needs a collider that has a body, since a null one would
        /// throw here.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => EngineObject.Destroy(other.attachedRigidbody!.gameObject);
    }
}
