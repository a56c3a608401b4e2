/*
 * Checks when OnTriggerEnter is called, on which components, and how Rigidbody moves and collider
 * changes feed into it. Body and Pickup build the usual pair: a sphere with a rigidbody and a box
 * trigger without one, both with a ContactLog that notes the name of the other collider. Tests
 * change the world and run frames so that physics steps can act, then compare the logs. The logs
 * hold only enters, so a second entry means that the contact ended and began again.
 */
using System.Numerics;
using Cellblock.Engine.Physics;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Physics;

public sealed class TriggerContactTests
{
    internal sealed class ContactLog : Component
    {
        public List<string> Entries { get; } = [];

        public Action<Collider>? OnEnter { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Entries.Add(other.Name);
            // The entry is added first, so a handler that throws or destroys the other object
            // still leaves its contact in the log.
            OnEnter?.Invoke(other);
        }
    }

    /// <summary>Moves its object by a fixed step per frame, as a tween writing the transform would.</summary>
    private sealed class Walker : Component
    {
        public Vector3 PerFrame { get; set; }

        public bool UseBody { get; set; }

        protected internal override void Update()
        {
            if (UseBody)
            {
                var body = GetComponent<Rigidbody>()!;
                // Adds to the body's position, not the transform's, because the body already reads
                // back a target that is still waiting for its step. Building on the transform
                // would lose movement when two updates fall before one step.
                body.MovePosition(body.Position + PerFrame);
            }
            else
            {
                Transform.Position += PerFrame;
            }
        }
    }

    private static GameObject Body(World world, string name, Vector3 at, float radius = 0.5f, bool trigger = false)
    {
        var go = world.Create(name);
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>
    /// Has no rigidbody, so two pickups that overlap make no contact with each other.
    /// </summary>
    private static GameObject Pickup(World world, string name, Vector3 at, bool trigger = true)
    {
        var go = world.Create(name);
        go.Tag = "Collectible";
        go.Layer = Layers.Collectible;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 2, 1); c.IsTrigger = trigger; });
        go.AddComponent<ContactLog>();
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moving_body_enters_once_per_contact_and_again_after_leaving(bool useMovePosition)
    {
        var host = new TestHost();
        // The sphere's radius and the coin's half width are both 0.5, so contact lasts from about
        // x -1 to 1. At 0.1 per frame the player gets there after some 20 frames, well within the
        // limit of 120.
        var player = Body(host.World, "player", new Vector3(-3, 0, 0));
        var walker = player.AddComponent<Walker>(w => { w.PerFrame = new Vector3(0.1f, 0, 0); w.UseBody = useMovePosition; });
        var coin = Pickup(host.World, "coin", Vector3.Zero);
        var playerLog = player.GetComponent<ContactLog>()!;

        host.RunUntil("the first trigger contact", () => playerLog.Entries.Count > 0, 120);
        // Ten more frames bring the player to about the coin's centre; a contact that lasts must
        // not be logged again.
        host.RunFrames(10); // still inside the coin
        Assert.Equal(["coin"], playerLog.Entries);
        Assert.Equal(["player"], coin.GetComponent<ContactLog>()!.Entries);

        // Contact ends near x 1, so waiting for 2 makes sure that it is over before the player
        // turns back.
        host.RunUntil("the player out on the far side", () => player.Transform.Position.X > 2, 120); // out on the far side
        walker.PerFrame = -walker.PerFrame;
        host.RunUntil("the second trigger contact", () => playerLog.Entries.Count > 1, 120);
        host.RunFrames(10);
        Assert.Equal(["coin", "coin"], playerLog.Entries);
    }

    /// <summary>
    /// The first four rows have at least one trigger and at least one body, on the same object or
    /// split between the two. The fifth has no trigger, and the last two have no body.
    /// </summary>
    [Theory]
    // a trigger, a body     | b trigger, b body | contact
    [InlineData(true, true, false, false, true)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, false, true, true, true)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, false, true, false, false)]
    public void Contacts_need_a_trigger_and_a_body(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool expected)
    {
        var host = new TestHost();
        var a = Make(host.World, "a", Vector3.Zero, aTrigger, aBody);
        var b = Make(host.World, "b", new Vector3(0.5f, 0, 0), bTrigger, bBody);

        host.RunFrames(3);

        Assert.Equal(expected ? ["b"] : [], a.GetComponent<ContactLog>()!.Entries);
        Assert.Equal(expected ? ["a"] : [], b.GetComponent<ContactLog>()!.Entries);

        static GameObject Make(World world, string name, Vector3 at, bool trigger, bool body)
        {
            var go = world.Create(name);
            go.Transform.Position = at;
            if (body)
            {
                go.AddComponent<Rigidbody>();
            }

            go.AddComponent<SphereCollider>(c => c.IsTrigger = trigger);
            go.AddComponent<ContactLog>();
            return go;
        }
    }

    [Fact]
    public void Every_component_of_both_objects_hears_it_including_the_body_object_above_a_child_collider()
    {
        var host = new TestHost();
        var root = host.World.Create("player");
        // The body sits on the parent and the only collider on the child, so the child's collider
        // must find its body further up.
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        var secondRootLog = root.AddComponent<ContactLog>();
        var child = host.World.Create("hitbox", root.Transform);
        child.AddComponent<CapsuleCollider>();
        var childLog = child.AddComponent<ContactLog>();
        var coin = Pickup(host.World, "coin", new Vector3(0, 0.5f, 0));

        host.RunFrames(2);

        Assert.Equal(["coin"], rootLog.Entries);
        Assert.Equal(["coin"], secondRootLog.Entries);
        Assert.Equal(["coin"], childLog.Entries);
        // The coin is given the collider that touched it, so it logs the child's name and not that
        // of the object with the body.
        Assert.Equal(["hitbox"], coin.GetComponent<ContactLog>()!.Entries);
        Assert.Same(root.GetComponent<Rigidbody>(), child.GetComponent<CapsuleCollider>()!.AttachedBody);
    }

    [Fact]
    public void Disabling_ends_a_contact_and_re_enabling_starts_a_new_one()
    {
        var host = new TestHost();
        var player = Body(host.World, "player", Vector3.Zero);
        var coin = Pickup(host.World, "coin", Vector3.Zero);
        var log = player.GetComponent<ContactLog>()!;
        host.RunFrames(2);

        // Nothing moves in this test. The three entries come from the first overlap, from enabling
        // the collider again and from activating the object again; the frames in between let each
        // contact end first.
        coin.GetComponent<BoxCollider>()!.Enabled = false;
        host.RunFrames(2);
        coin.GetComponent<BoxCollider>()!.Enabled = true;
        host.RunFrames(2);
        coin.SetActive(false);
        host.RunFrames(2);
        coin.SetActive(true);
        host.RunFrames(2);

        Assert.Equal(["coin", "coin", "coin"], log.Entries);
    }

    [Fact]
    public void Collecting_in_the_handler_destroys_the_pickup_without_further_calls_to_it()
    {
        var host = new TestHost();
        var player = Body(host.World, "player", Vector3.Zero);
        // The coins are 0, 0.3 and 0.6 away along z, and contact reaches to 1, so the player
        // touches all three at once.
        var coins = Enumerable.Range(0, 3).Select(i => Pickup(host.World, $"coin{i}", new Vector3(0, 0, i * 0.3f))).ToList();
        var coinLogs = coins.Select(c => c.GetComponent<ContactLog>()!).ToList();
        // Destroying the coin here, in the middle of the contact calls, must neither upset the
        // contacts still to be handled nor let the destroyed coin hear of its own.
        player.GetComponent<ContactLog>()!.OnEnter = other =>
        {
            if (other.GameObject.CompareTag("Collectible"))
            {
                other.GameObject.Destroy();
            }
        };

        host.RunFrames(5);

        Assert.Equal(["coin0", "coin1", "coin2"], player.GetComponent<ContactLog>()!.Entries);
        // The player's handler ran first and destroyed each coin, so the coin's half of the
        // contact is dropped.
        Assert.All(coinLogs, log => Assert.Empty(log.Entries));
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
        // Only the player's collider is left.
        Assert.Equal(1, host.World.Physics.ColliderCount);
    }

    [Fact]
    public void MovePosition_waits_for_the_next_fixed_step_and_reads_back_the_target()
    {
        var host = new TestHost();
        var go = Body(host.World, "body", Vector3.Zero);
        var body = go.GetComponent<Rigidbody>()!;

        body.MovePosition(new Vector3(1, 0, 0));
        // The position already reads as 1 here, so this asks for 2, while the transform stays at
        // zero until the step.
        body.MovePosition(body.Position + new Vector3(1, 0, 0));

        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), body.Position);
        host.RunUntil("the body to move", () => go.Transform.Position != Vector3.Zero, 3);
        // RunUntil stops at the first change, so a body that went to 1 on its way would fail here.
        Assert.Equal(new Vector3(2, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void An_exception_in_one_handler_does_not_stop_the_others()
    {
        // A handler throws on purpose here, and the host collects the exception for the check at
        // the end.
        var host = new TestHost { AllowExceptions = true };
        var player = Body(host.World, "player", Vector3.Zero);
        player.GetComponent<ContactLog>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        var coin = Pickup(host.World, "coin", Vector3.Zero);

        host.RunFrames(2);

        // The player's handler threw, yet the coin still hears of the same contact.
        Assert.Equal(["player"], coin.GetComponent<ContactLog>()!.Entries);
        Assert.Single(host.Exceptions);
    }

    [Theory]
    [InlineData("moved by code")]
    [InlineData("parent moved")]
    [InlineData("size grown")]
    [InlineData("centre moved")]
    [InlineData("re-parented")]
    [InlineData("moved while disabled")]
    [InlineData("parent moved twice between steps")]
    public void A_collider_without_a_body_is_seen_where_it_is_now_after_it_changes_without_moving_itself(string change)
    {
        // Still colliders skip the shape refresh; every way their world shape can change must still reach the grid.
        var host = new TestHost();
        var holder = host.World.Create("holder");
        holder.Transform.Position = new Vector3(20, 0, 0);
        var pickup = Pickup(host.World, "pickup", new Vector3(20, 0, 0));
        // Holder and pickup are both at x 20, so keeping the world position leaves the pickup with
        // a local position of zero. Moving the holder to the origin therefore brings the pickup
        // there too.
        pickup.Transform.SetParent(holder.Transform, worldPositionStays: true);
        var body = Body(host.World, "prisoner", Vector3.Zero);
        host.RunFrames(3);
        // Shows that nothing touches at the start and gives the still collider some steps to
        // settle, so a later contact can only come from the change.
        Assert.Empty(body.GetComponent<ContactLog>()!.Entries);

        var box = pickup.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "moved by code": pickup.Transform.Position = Vector3.Zero; break;
            case "parent moved": holder.Transform.Position = Vector3.Zero; break;
            // Centred at x 20 with a width of 40, the box now reaches from 0 to 40 and touches the
            // sphere at the origin.
            case "size grown": box.Size = new Vector3(40, 2, 1); break;
            // The transform stays at 20; only the box's centre moves, to 20 - 20 = 0.
            case "centre moved": box.Center = new Vector3(-20, 0, 0); break;
            case "re-parented":
                var origin = host.World.Create("origin");
                // The world position is not kept, so the pickup takes its place from its local
                // position under the new parent, which the next line sets to zero.
                pickup.Transform.SetParent(origin.Transform, worldPositionStays: false);
                pickup.Transform.LocalPosition = Vector3.Zero;
                break;
            case "moved while disabled":
                box.Enabled = false;
                // A frame runs while the collider is off, and another after the move, so the new
                // place must be picked up when it is enabled again.
                host.RunFrames(1);
                pickup.Transform.Position = Vector3.Zero;
                host.RunFrames(1);
                box.Enabled = true;
                break;
            case "parent moved twice between steps":
                // The second move finds the pickup's pose still stale from the first, read by nobody in between.
                holder.Transform.Position = new Vector3(10, 0, 0);
                holder.Transform.Position = Vector3.Zero;
                break;
        }

        host.RunFrames(3);

        // Exactly one entry: the change must be noticed, and the contact must not restart in the
        // remaining frames.
        Assert.Equal(["pickup"], body.GetComponent<ContactLog>()!.Entries);
    }
}
