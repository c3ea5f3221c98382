/*
 * Checks where the course's moving objects are at chosen moments, whether a platform takes a rider
 * along, and when a repeating sound plays. Each test loads a tiny scene, notes the time as t0 and
 * lets SpotSceneRun.RunTo step the clock to a moment counted from there. Mover positions are
 * measured from s_Start along the mover's own axis and compared with values worked out from
 * amplitude, cycle and pauses. Tolerances are tight where the object rests and wide where it
 * moves, since a frame seldom falls exactly on the requested time.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Physics;
using Pomelin.MiniGame;
using Pomelin.Spot;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Tests.Play.Spot.MiniGame;

/// <summary>The course's movers, platforms and repeating sounds, built from a spot scene and run on the manual clock.</summary>
public sealed class MoverTests : EngineTest
{
    /// <summary>
    /// Off the origin on all three axes, so a mover that forgot its starting place would be caught.
    /// </summary>
    private static readonly Vector3 s_Start = new(1, 2, 3);

    public MoverTests() => SpotSceneComponents.Register();

    /// <summary>
    /// Loads a scene holding one object with one mover component. Fields inside a nested settings
    /// object are given by dotted names, such as moveParamsX.Amplitude.
    /// </summary>
    private GameObject LoadMover(string type, Quaternion? rotation, params (string Name, System.Text.Json.Nodes.JsonNode? Value)[] fields)
    {
        SpotSceneRun.Load(Host, "Spot_Mover", scene => scene.Component(scene.Object("Mover", position: s_Start, rotation: rotation), type, fields));
        return GameObject.Find("Mover")!;
    }

    /// <summary>
    /// Projects the displacement onto the local axis as turned by the mover's rotation, so the
    /// result is signed and ignores movement to the side.
    /// </summary>
    private static float OffsetAlong(GameObject mover, Vector3 localAxis) =>
        Vector3.Dot(mover.Transform.Position - s_Start, Vector3.Transform(localAxis, mover.Transform.Rotation));

    // Amplitude 1, cycle 2: 2 units per second, 2 units out in 1 s, half a second at each end, after a quarter second's start.
    [Theory]
    [InlineData(false, 0.75, -1.0, 0.1)]
    [InlineData(false, 1.5, -2.0, 1e-3)]
    [InlineData(false, 2.25, -1.0, 0.1)]
    [InlineData(false, 3.0, 0.0, 1e-3)]
    [InlineData(false, 3.75, -1.0, 0.1)]
    [InlineData(true, 1.5, -2.0, 1e-3)]
    [InlineData(true, 3.0, 0.0, 1e-3)]
    [InlineData(true, 600 + 1.5, -2.0, 1e-3)]
    [InlineData(true, 600 + 3.0, 0.0, 1e-3)]
    public void The_linear_mover_goes_out_and_back_at_its_speed_and_never_drifts(bool uneven, double at, float expected, float tolerance)
    {
        // One round takes 3 s: out from 0.25 to 1.25, rest at -2 until 1.75, back by 2.75, rest at
        // 0 until 3.25. At 0.75 the mover is half a second out, at -1. As 600 s are exactly 200
        // rounds, 601.5 must match 1.5, and an error that grew with each round would show.
        var mover = LoadMover("linearMovingObject", null, ("moveX", true), ("moveParamsX.Amplitude", 1), ("moveParamsX.CycleTime", 2),
            ("moveParamsX.PauseDuration", 0.5), ("moveParamsX.StartDuration", 0.25));
        var t0 = Time.Elapsed;

        SpotSceneRun.RunTo(Host, t0, at, uneven);

        // The cases with uneven set all fall into a rest, where the position does not depend on
        // how the frames lie.
        Assert.Equal(expected, OffsetAlong(mover, Vector3.UnitX), tolerance);
        // The cross product with the x axis is the distance from the line of movement, so this
        // rules out drift on y and z.
        Assert.Equal(0, Vector3.Cross(mover.Transform.Position - s_Start, Vector3.UnitX).Length(), 1e-4f);
    }

    // Cycle 4, amplitude 0.5, pauses of half a second: +A after 1 s of movement, −A after 2 s more.
    [Theory]
    [InlineData(false, 0.5, 0.354, 0.03)]
    [InlineData(false, 1.25, 0.5, 0.01)]
    [InlineData(false, 2.5, 0.0, 0.03)]
    [InlineData(false, 3.75, -0.5, 0.01)]
    [InlineData(true, 1.25, 0.5, 0.01)]
    [InlineData(true, 3.75, -0.5, 0.01)]
    public void The_wave_mover_swings_between_its_amplitudes_and_rests_at_each(bool uneven, double at, float expected, float tolerance)
    {
        // The swing follows a sine: at 0.5 s, an eighth of the 4 s cycle, it is 0.5 × sin 45° =
        // 0.354. The rest at +0.5 lasts from 1.0 to 1.5, the crossing of zero comes at 2.5, and
        // the rest at -0.5 runs from 3.5 to 4.0.
        var mover = LoadMover("waveMovingObject", null, ("moveY", true), ("moveParamsY.Amplitude", 0.5), ("moveParamsY.CycleTime", 4),
            ("moveParamsY.PauseDuration", 0.5));
        var t0 = Time.Elapsed;

        SpotSceneRun.RunTo(Host, t0, at, uneven);

        Assert.Equal(expected, OffsetAlong(mover, Vector3.UnitY), tolerance);
    }

    // Distance 3, cycle 3: 1 unit per second, a pause just past the end, then back at the start.
    [Theory]
    [InlineData(false, 1.5, 1.5, 0.05)]
    [InlineData(false, 3.3, 3.0, 0.05)]
    [InlineData(false, 3.6, 0.1, 0.08)]
    [InlineData(true, 1.5, 1.5, 0.08)]
    [InlineData(true, 3.3, 3.0, 0.08)]
    public void The_teleporting_mover_slides_its_distance_pauses_and_jumps_back(bool uneven, double at, float expected, float tolerance)
    {
        // The slide ends at 3.0 and the pause at 3.5, so at 3.6 the mover has jumped back and gone
        // 0.1 again. That case has no uneven twin: a moment so close to the jump would depend on
        // the frames.
        var mover = LoadMover("teleMovingObject", null, ("dir", "moveZ"), ("distance", 3), ("cycleTime", 3), ("pauseDuration", 0.5));
        var t0 = Time.Elapsed;

        SpotSceneRun.RunTo(Host, t0, at, uneven);

        Assert.Equal(expected, OffsetAlong(mover, Vector3.UnitZ), tolerance);
    }

    [Fact]
    public void A_turned_mover_moves_along_its_turned_axis()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var mover = LoadMover("linearMovingObject", turn, ("moveX", true), ("moveParamsX.Amplitude", 1), ("moveParamsX.CycleTime", 2),
            ("moveParamsX.PauseDuration", 0.5));
        var t0 = Time.Elapsed;

        // With no start delay given, the way out ends at 1.0 and the rest at 1.5, so 1.25 lies
        // within the rest at full distance.
        SpotSceneRun.RunTo(Host, t0, 1.25, uneven: false);

        // A quarter turn about y takes (-2, 0, 0) to (0, 0, 2), so the mover should stand at (1,
        // 2, 5) with its world x unchanged.
        var expected = s_Start + Vector3.Transform(new Vector3(-2, 0, 0), turn);
        Assert.True(Vector3.Distance(expected, mover.Transform.Position) < 1e-3f, $"{mover.Transform.Position} is not {expected}");
        Assert.True(MathF.Abs(mover.Transform.Position.X - s_Start.X) < 1e-3f, "the mover went along the world's x axis");
    }

    public enum Approach { Above, Side, Below }

    [Theory]
    [InlineData(Approach.Above, true)]
    [InlineData(Approach.Side, false)]
    [InlineData(Approach.Below, false)]
    public void A_platform_carries_the_avatar_only_when_met_from_above(Approach approach, bool carried)
    {
        // A platform whose pivot is its top (3 cm under its collider's top: a body landing or standing on it sinks in
        // by a centimetre or two before the physics holds it), sliding along x after a second's rest.
        SpotSceneRun.Load(Host, "Spot_Platform", scene =>
        {
            // The collider reaches from y = 0.83 to 1.03 around the pivot at 1.0.
            var platform = scene.Object("Platform", position: new Vector3(0, 1, 0));
            scene.Component(platform, "boxCollider", ("size", Vector(new Vector3(1, 0.2f, 1))), ("center", Vector(new Vector3(0, -0.07f, 0))))
                .Component(platform, "kinematicRigidbody")
                .Component(platform, "rideableObject")
                .Component(platform, "linearMovingObject", ("moveX", true), ("moveParamsX.Amplitude", 0.5), ("moveParamsX.CycleTime", 4),
                    ("moveParamsX.PauseDuration", 1), ("moveParamsX.StartDuration", 1));
        });
        // From above, the feet start 2 cm over the collider and gravity brings them down. From the
        // side, the avatar's edge at x = 0.59 has 0.09 to go to the platform's edge at 0.5, which
        // takes about a tenth of a second at speed 1.
        var (avatar, body) = Character(approach switch
        {
            Approach.Above => new Vector3(0, 1.05f, 0),
            Approach.Side => new Vector3(0.69f, 0.9f, 0),
            _ => new Vector3(0, 0.55f, 0),
        });
        // Gravity is off for the other two approaches, so their given velocity alone decides how
        // they meet the platform.
        body.UseGravity = approach == Approach.Above;
        body.Velocity = approach switch { Approach.Side => new Vector3(-1, 0, 0), Approach.Below => new Vector3(0, 1, 0), _ => Vector3.Zero };
        var rideable = GameObject.Find("Platform")!.GetComponent<RideableObject>()!;
        var t0 = Time.Elapsed;

        // Half a second is time enough to meet the platform, which is still resting at x = 0 until
        // 1.0.
        SpotSceneRun.RunTo(Host, t0, 0.5, uneven: false);
        Assert.Equal(carried, rideable.isRiding);
        if (carried)
        {
            var before = avatar.Transform.Position;
            SpotSceneRun.RunTo(Host, t0, 2.5, uneven: false);
            var moved = GameObject.Find("Platform")!.Transform.Position.X;
            // The platform goes 2 units of distance per 4 s cycle, 0.5 per second, so after 1.5 s
            // of movement it is near x = -0.75.
            Assert.True(moved < -0.5f);
            // The platform began at x = 0, so its position is also the way it went, and the rider
            // must have gone the same way to within 2 cm.
            Assert.Equal(before.X + moved, avatar.Transform.Position.X, 0.02f);
        }
    }

    [Fact]
    public void The_repeating_sound_first_plays_after_its_delay_and_one_interval()
    {
        SpotSceneRun.Load(Host, "Spot_Repeat", scene =>
        {
            var speaker = scene.Object("Speaker");
            scene.Component(speaker, "audioSource", ("clip", Asset("beep")))
                .Component(speaker, "repeatingSoundPlayer", ("duration", 1.0), ("interval", 0.5));
        }, ("beep", BundleAssetKind.Audio, SpotSceneRun.Sound("SE_Cancel.wav")));
        var timeline = AudioSystem.StartTimeline();
        var t0 = Time.Elapsed;

        // Ends just before the first beat, due at 1.0 + 0.5 = 1.5 s, so the delay alone must not
        // set off a sound.
        SpotSceneRun.RunTo(Host, t0, 1.4, uneven: false);
        timeline.Close(Time.UnscaledElapsed);
        Assert.Empty(timeline.Segments);

        var later = AudioSystem.StartTimeline();
        var t1 = Time.Elapsed;
        // Runs on from about 1.4 to 2.6 s after t0, a span that holds the beats at 1.5, 2.0 and
        // 2.5 and stops before the one at 3.0.
        SpotSceneRun.RunTo(Host, t1, 1.2, uneven: false);
        later.Close(Time.UnscaledElapsed);
        // Each wait ends in the first frame past its time, so a beat may come up to a frame late.
        var starts = later.Segments.Select(s => s.Start + t1 - t0).Distinct().ToArray();
        Assert.Equal(3, starts.Length);
        foreach (var (start, expected) in starts.Zip(new[] { 1.5, 2.0, 2.5 }))
        {
            Assert.InRange(start, expected - 0.02, expected + 0.06);
        }
    }

    /// <summary>
    /// Builds a tagged body whose position is at its feet, with rotation frozen so that a contact
    /// cannot tip it over. Gravity and velocity are left to the caller.
    /// </summary>
    private static (GameObject Avatar, Rigidbody Body) Character(Vector3 at)
    {
        var avatar = new GameObject("Avatar") { Tag = MiniGameTags.Character };
        avatar.Transform.Position = at;
        var box = avatar.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.4f, 0.2f);
        box.Center = new Vector3(0, 0.2f, 0);
        var body = avatar.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        return (avatar, body);
    }
}
