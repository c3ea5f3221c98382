/*
 * Runs the physics engine through a headless host and checks falling, contacts, triggers,
 * raycasts, materials and body settings by their visible results. A test builds its objects, lets
 * simulated time pass with Advance or Step, then reads transforms, velocities or the entries of a
 * journal component. Objects are not handed to the host explicitly, so the host must exist before
 * they are created and is disposed after the test. Time is given in milliseconds and a frame lasts
 * 20 of them, which is the 0.02 seconds found in the expected velocities.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Physics;
using PhysicsApi = Pomelin.Engine.Physics.Physics;

namespace Pomelin.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// The layer numbers are given names in the constructor, because the raycast test builds its
    /// masks from the name "DepthMesh" while the objects are assigned the number.
    /// </summary>
    private const int FloorLayer = 9;
    private const int BallLayer = 10;
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public PhysicsTests()
    {
        LayerMask.Define(FloorLayer, "DepthMesh");
        LayerMask.Define(BallLayer, "Balls");
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Writes callbacks down in the order they arrive, as an event followed by the other object's
    /// name. Trigger entries begin with "trigger", so a test for entries starting with "enter"
    /// finds solid contacts only.
    /// </summary>
    public sealed class Journal : Behaviour, ICollisionHandler, ITriggerHandler
    {
        public readonly List<string> Entries = new();
        public readonly List<Vector3> EnterNormals = new();

        public void OnCollisionEnter(Collision c)
        {
            Entries.Add("enter " + c.GameObject.Name);
            // Normals are gathered on entry only, one for each contact point, so that the landing
            // test can check their direction.
            EnterNormals.AddRange(c.Contacts.Select(p => p.Normal));
        }

        public void OnCollisionStay(Collision c) => Entries.Add("stay " + c.GameObject.Name);
        public void OnCollisionExit(Collision c) => Entries.Add("exit " + c.GameObject.Name);
        public void OnTriggerEnter(Collider other) => Entries.Add("trigger enter " + other.GameObject.Name);
        public void OnTriggerStay(Collider other) => Entries.Add("trigger stay " + other.GameObject.Name);
        public void OnTriggerExit(Collider other) => Entries.Add("trigger exit " + other.GameObject.Name);
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its upper face at y = 0. Resting heights
    /// in the tests follow from this: a ball of radius 0.25 comes to rest with its centre at 0.25.
    /// </summary>
    private static GameObject Floor()
    {
        var floor = new GameObject("floor") { Layer = FloorLayer };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>
    /// Returns the body together with its object, since tests set velocity and forces on the one
    /// and read the position from the other.
    /// </summary>
    private static (GameObject Go, Rigidbody Body) Ball(Vector3 at, float radius = 0.25f)
    {
        var ball = new GameObject("ball") { Layer = BallLayer };
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>().Radius = radius;
        return (ball, ball.AddComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_falls_and_lands_on_a_static_floor_unless_the_layers_ignore_each_other(bool ignoreLayers)
    {
        Floor();
        var (ball, body) = Ball(new Vector3(0, 2, 0));
        var journal = ball.AddComponent<Journal>();
        // Called in both cases, so the case that expects a landing also sets the layer pair
        // explicitly.
        PhysicsApi.IgnoreLayerCollision(FloorLayer, BallLayer, ignoreLayers);

        m_Host.Advance(2000);

        if (ignoreLayers)
        {
            // With its layer ignored the ball drops through the floor. A fall from y = 2 at 9.81
            // would cover about 19.6 in two seconds, far past the -5 checked here, and no contact
            // may be reported on the way.
            Assert.True(ball.Transform.Position.Y < -5);
            Assert.Empty(journal.Entries);
            return;
        }
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.Equal("enter floor", journal.Entries[0]);
        // Resting contact must go on as "stay" entries. A second "enter" would mean that the
        // contact was lost and found again while the ball settled.
        Assert.Single(journal.Entries, e => e.StartsWith("enter"));
        Assert.Contains("stay floor", journal.Entries);
        Assert.All(journal.EnterNormals, n => Assert.True(n.Y > 0.9f, $"normal {n} should point up from the floor toward the ball"));
    }

    [Fact]
    public void Leaving_the_floor_sends_exit()
    {
        Floor();
        var (ball, body) = Ball(new Vector3(0, 0.25f, 0));
        var journal = ball.AddComponent<Journal>();
        // The ball starts touching the floor, and this short wait lets the contact be registered
        // first. Without an earlier contact there would be nothing to exit.
        m_Host.Advance(200);
        body.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        m_Host.Advance(300);
        // Stay entries are skipped because their number depends on the steps taken. The last
        // remaining entry must be the exit, so a new landing within the 300 ms would fail the
        // test.
        Assert.Equal("exit floor", journal.Entries.Last(e => !e.StartsWith("stay")));
    }

    [Fact]
    public void A_grounded_ray_from_inside_the_casters_own_box_finds_the_floor()
    {
        Floor();
        var avatar = new GameObject("avatar") { Tag = "Character" };
        avatar.Transform.Position = new Vector3(0, 0.01f, 0);
        var box = avatar.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 1.6f, 0.3f);
        // With a height of 1.6 and a centre at 0.8, the box begins at the avatar's origin. The
        // foot at (0.1, 0.08, 0) therefore lies inside it, and the ray has to start within the
        // caster's own collider.
        box.Center = new Vector3(0, 0.8f, 0);
        var body = avatar.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var foot = new GameObject("foot").Transform;
        foot.SetParent(avatar.Transform);
        foot.LocalPosition = new Vector3(0.1f, 0.08f, 0);
        m_Host.Advance(500);

        var grounded = PhysicsApi.Raycast(foot.Position, -Vector3.UnitY, out var hit, 0.2f);

        Assert.True(grounded);
        Assert.Equal("floor", hit.Collider.GameObject.Name);
        // The floor's surface is at y = 0, so the distance straight down equals the height of the
        // foot, about 0.08. That is within the ray length of 0.2 but beyond the 0.02 tried below.
        Assert.Equal(foot.Position.Y, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.Equal(0, hit.Point.Y, 2);
        // the same ray, too short, or blind to the floor's layer, finds nothing
        Assert.False(PhysicsApi.Raycast(foot.Position, -Vector3.UnitY, 0.02f));
        // The inverted mask leaves out only the floor's layer. The avatar's box stays eligible,
        // yet it gives no hit because the ray starts inside it.
        Assert.False(PhysicsApi.Raycast(foot.Position, -Vector3.UnitY, 0.2f, ~LayerMask.GetMask("DepthMesh")));
        Assert.True(PhysicsApi.Raycast(foot.Position, -Vector3.UnitY, 0.2f, LayerMask.GetMask("DepthMesh")));
        // from outside, the avatar's own box is hit like any other
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var fromAbove));
        Assert.Same(box, fromAbove.Collider);
        Assert.Same(body, fromAbove.Rigidbody);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_is_told_on_entry_and_exit_and_is_not_deflected()
    {
        var gate = new GameObject("gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var gateJournal = gate.AddComponent<Journal>();
        var (ball, body) = Ball(new Vector3(-3, 0, 0));
        body.UseGravity = false;
        var journal = ball.AddComponent<Journal>();
        // At speed 4 the ball gets from x = -3 to about 3.4 in 1.6 seconds. The gate reaches from
        // -0.5 to 0.5 and the ball's radius is 0.25, so contact lasts from about -0.75 to 0.75 and
        // the exit falls well within the run.
        body.Velocity = new Vector3(4, 0, 0);

        m_Host.Advance(1600);

        // The filter would also let a solid "enter gate" through, so this equality demands exactly
        // one entry event and that it comes from the trigger.
        Assert.Equal(new[] { "trigger enter gate" }, journal.Entries.Where(e => e.Contains("enter")));
        Assert.Equal("trigger exit gate", journal.Entries.Last());
        Assert.Contains("trigger stay gate", journal.Entries);
        Assert.Equal("trigger enter ball", gateJournal.Entries.First());
        Assert.Equal(4, body.Velocity.X, 2);
        Assert.Equal(0, ball.Transform.Position.Y, 3);
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("enter"));
    }

    [Fact]
    public void A_rescaled_body_collides_and_is_hit_with_its_scaled_collider()
    {
        Floor();
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        crate.Transform.LocalScale = new Vector3(2);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        m_Host.Advance(2000);
        // A default box has side 1, so a scale of 2 makes it 2 high and it rests with its centre
        // at 1.
        Assert.Equal(1, crate.Transform.Position.Y, 1);

        crate.Transform.LocalScale = new Vector3(3);
        // At scale 3 half the height is 1.5, so a centre at 1.6 leaves a gap of 0.1 above the
        // floor. The enlarged crate starts free of overlap and settles at 1.5.
        crate.Transform.Position = new Vector3(0, 1.6f, 0);
        m_Host.Advance(1000);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 1);
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 1, 0), -Vector3.UnitX, out var hit));
        // The ray starts at x = 5 and meets the scaled side face at x = 1.5, which gives 3.5. A
        // collider left at scale 2 would give 4.
        Assert.Equal(3.5f, hit.Distance, 1);
    }

    /// <summary>
    /// The second number is an upper bound when bounciness is 0 and a lower bound otherwise. Both
    /// materials get the same bounciness, so the result does not hinge on one surface alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.9f, 0.8f)]
    public void Bounciness_of_the_materials_decides_the_rebound(float bounciness, float minimumOrMaximumRise)
    {
        var floor = Floor();
        floor.GetComponent<BoxCollider>()!.Material.Bounciness = bounciness;
        var (ball, _) = Ball(new Vector3(0, 2, 0));
        ball.GetComponent<SphereCollider>()!.Material.Bounciness = bounciness;
        // fall for a while, then record the highest point after the first impact
        m_Host.Advance(700);
        // The centre falls 1.75 before impact, which takes about 0.6 seconds at 9.81, so 700 ms is
        // just after it. Starting the maximum earlier would count the drop height as a rebound.
        // The 60 steps then cover another 1.2 seconds.
        var highest = ball.Transform.Position.Y;
        for (var i = 0; i < 60; i++)
        {
            m_Host.Step();
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }
        if (bounciness == 0)
        {
            Assert.True(highest < minimumOrMaximumRise, $"a dead ball rose to {highest}");
        }
        else
        {
            Assert.True(highest > minimumOrMaximumRise, $"a bouncy ball rose only to {highest}");
        }
    }

    /// <summary>
    /// Each row holds a label, a setup for the body and a check made after one second. A force or
    /// acceleration counts for a single 0.02 second step: acceleration 50 gives 50 * 0.02 = 1, and
    /// force 50 on mass 10 gives 5 * 0.02 = 0.1. An impulse of 8 on mass 4 gives 2. Turning at 1
    /// radian per second leaves W near cos(0.5) = 0.88, below 0.95, while an unturned body keeps W
    /// at 1. Absolute values are used because a quaternion and its negative are the same rotation.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>, Func<Rigidbody, GameObject, bool>> BodyCases => new()
    {
        { "gravity off floats", b => b.UseGravity = false, (b, go) => MathF.Abs(go.Transform.Position.Y - 5) < 1e-3f },
        { "velocity change moves at that speed", b => { b.UseGravity = false; b.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange); },
            (b, go) => MathF.Abs(go.Transform.Position.X - 2) < 0.05f },
        { "impulse divides by mass", b => { b.UseGravity = false; b.Mass = 4; b.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse); },
            (b, go) => MathF.Abs(b.Velocity.X - 2) < 1e-3f },
        { "acceleration ignores mass", b => { b.UseGravity = false; b.Mass = 10; b.AddForce(new Vector3(50, 0, 0), ForceMode.Acceleration); },
            (b, go) => MathF.Abs(b.Velocity.X - 50 * 0.02f) < 1e-3f },
        { "force divides by mass", b => { b.UseGravity = false; b.Mass = 10; b.AddForce(new Vector3(50, 0, 0)); },
            (b, go) => MathF.Abs(b.Velocity.X - 5 * 0.02f) < 1e-3f },
        { "move rotation turns", b => { b.UseGravity = false; b.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1)); },
            (b, go) => MathF.Abs(Quaternion.Dot(go.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1))) > 0.9999f },
        { "kinematic ignores gravity", b => b.IsKinematic = true, (b, go) => MathF.Abs(go.Transform.Position.Y - 5) < 1e-3f },
        { "move position teleports", b => { b.UseGravity = false; b.MovePosition(new Vector3(1, 2, 3)); },
            (b, go) => Vector3.Distance(go.Transform.Position, new Vector3(1, 2, 3)) < 1e-3f },
        { "frozen rotation does not spin", b => { b.UseGravity = false; b.Constraints = RigidbodyConstraints.FreezeRotation; b.AngularVelocity = new Vector3(0, 5, 0); },
            (b, go) => MathF.Abs(go.Transform.Rotation.W) > 0.9999f },
        { "free rotation spins", b => { b.UseGravity = false; b.AngularVelocity = new Vector3(0, 1, 0); },
            (b, go) => MathF.Abs(go.Transform.Rotation.W) < 0.95f },
    };

    /// <summary>
    /// The label is not used in the body and only tells the rows apart in the test results. The
    /// setup runs before the first step, with the ball at y = 5 and no floor beneath it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BodyCases))]
    public void Rigid_body_settings_act_in_the_physics_step(string _, Action<Rigidbody> setUp, Func<Rigidbody, GameObject, bool> holds)
    {
        var (ball, body) = Ball(new Vector3(0, 5, 0));
        setUp(body);
        m_Host.Advance(1000);
        Assert.True(holds(body, ball), $"position {ball.Transform.Position}, velocity {body.Velocity}, rotation {ball.Transform.Rotation}");
    }

    /// <summary>
    /// Speed starts at 3. Without friction at least 2.5 must remain after a second. With 0.6 the
    /// slowing would be about 5.9 per second at 9.81, so the box stops after roughly half a second.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 10f)]
    [InlineData(0.6f, 0f, 0.1f)]
    public void Friction_of_the_materials_slows_a_sliding_box(float friction, float minSpeed, float maxSpeed)
    {
        var floor = Floor();
        floor.GetComponent<BoxCollider>()!.Material.DynamicFriction = friction;
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(0, 0.25f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        box.GetComponent<BoxCollider>()!.Material.DynamicFriction = friction;
        var body = box.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        // The box settles on the floor before it is pushed, so that the measured second is spent
        // sliding and not landing.
        m_Host.Advance(200);
        body.Velocity = new Vector3(3, 0, 0);
        m_Host.Advance(1000);
        Assert.InRange(body.Velocity.X, minSpeed, maxSpeed);
    }

    [Fact]
    public void A_fast_continuous_body_stops_at_a_thin_wall()
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 4, 4);
        var (ball, body) = Ball(Vector3.Zero, radius: 0.05f);
        body.UseGravity = false;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        // At 150 the ball moves 3 units in a 0.02 second step. Checked only at the step ends, it
        // would go from x = 3 to 6 and miss the wall at 5, which is just 0.05 thick. Continuous
        // detection has to catch it between steps.
        body.Velocity = new Vector3(150, 0, 0);
        m_Host.Advance(500);
        Assert.True(ball.Transform.Position.X < 5, $"the ball went through the wall to {ball.Transform.Position}");
    }

    [Fact]
    public void The_other_side_is_known_by_its_tag_in_a_collision()
    {
        var floor = Floor();
        floor.Tag = "Ground";
        var (ball, _) = Ball(new Vector3(0, 1, 0));
        var journal = ball.AddComponent<TagJournal>();
        m_Host.Advance(1000);
        Assert.Contains("Ground", journal.Tags);
    }

    public sealed class TagJournal : Behaviour, ICollisionHandler
    {
        public readonly List<string> Tags = new();
        /// <summary>
        /// Notes "Ground" when CompareTag matches and the raw tag otherwise, so a failed test shows
        /// which tag was seen instead.
        /// </summary>
        public void OnCollisionEnter(Collision c) => Tags.Add(c.GameObject.CompareTag("Ground") ? "Ground" : c.GameObject.Tag);
        public void OnCollisionStay(Collision c) { }
        public void OnCollisionExit(Collision c) { }
    }
}
