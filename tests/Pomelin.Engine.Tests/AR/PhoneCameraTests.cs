/*
 * Checks what moves the simulated phone: held keys, a scripted timeline of key poses, and hand
 * jitter. The camera tests create a PhoneCamera, give it a pose source and step the host in frames
 * of 100 ms, so ten steps make one second. Keys reach the keyboard source through the scripted
 * device that the constructor installs as the input state. The jitter test needs no camera or host
 * time, as it passes its own times to Apply.
 */
using System.Numerics;
using Pomelin.Engine.AR;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;

namespace Pomelin.Engine.Tests.AR;

public class PhoneCameraTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly ScriptedInputDevice m_Keys = new();

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the scripted keys
    /// are installed.
    /// </summary>
    public PhoneCameraTests() => InputState.Install(m_Keys);

    public void Dispose() => m_Host.Dispose();

    // Facing +Z, the phone's right is -X (right-handed), so the expected steps are in those terms.
    [Theory]
    [InlineData(Key.Up, 0f, 0f, 1f)]
    [InlineData(Key.Down, 0f, 0f, -1f)]
    [InlineData(Key.Right, -1f, 0f, 0f)]
    [InlineData(Key.Left, 1f, 0f, 0f)]
    [InlineData(Key.PageUp, 0f, 1f, 0f)]
    [InlineData(Key.PageDown, 0f, -1f, 0f)]
    public void Arrows_and_page_keys_move_the_phone_along_the_ground_and_up_and_down(Key key, float x, float y, float z)
    {
        var camera = KeyboardCamera(pitch: 40); // tilted down: walking must still stay level
        var start = camera.Transform.Position;

        m_Keys.Hold(key);
        m_Host.Step(10); // 1 s at 1 m/s

        var moved = camera.Transform.Position - start;
        Assert.True(Vector3.Distance(moved, new Vector3(x, y, z)) < 1e-3f, $"moved {moved}");
    }

    [Theory]
    [InlineData(Key.J, "left")]
    [InlineData(Key.L, "right")]
    [InlineData(Key.I, "up")]
    [InlineData(Key.K, "down")]
    [InlineData(Key.U, "roll left")]
    [InlineData(Key.O, "roll right")]
    public void Letter_keys_tilt_turn_and_roll_the_phone(Key key, string expected)
    {
        var camera = KeyboardCamera(pitch: 0);

        m_Keys.Hold(key);
        m_Host.Step(5); // 0.5 s at 60 degrees per second: 30 degrees

        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        var right = camera.Transform.Right;
        var sin30 = 0.5f;
        switch (expected)
        {
            // A turn of 30 degrees from +Z toward +X makes forward (0.5, 0, 0.866), so its part
            // along +X is sin 30 = 0.5. The other cases measure their own axis the same way.
            case "left": Assert.Equal(sin30, Vector3.Dot(forward, Vector3.UnitX), 3); break;
            case "right": Assert.Equal(sin30, Vector3.Dot(forward, -Vector3.UnitX), 3); break;
            case "up": Assert.Equal(sin30, forward.Y, 3); break;
            case "down": Assert.Equal(-sin30, forward.Y, 3); break;
            // Rolling right tips the top to the right, so the right side goes down.
            case "roll left": Assert.Equal(sin30, right.Y, 3); break;
            case "roll right": Assert.Equal(-sin30, right.Y, 3); break;
        }
        // A tilt or roll of 30 degrees leaves up.Y at cos 30, about 0.866, and a turn leaves it at
        // 1, so one bound fits all six keys.
        Assert.True(up.Y > 0.8f);
    }

    [Fact]
    public void Tilting_stops_short_of_looking_straight_down()
    {
        var camera = KeyboardCamera(pitch: 80);

        m_Keys.Hold(Key.K);
        // 3 s at 60 degrees per second would add 180 degrees to the starting 80, far past straight
        // down, so the limit must take effect.
        m_Host.Step(30);

        // Forward.Y is minus the sine of the downward pitch, so this bound means stopping at least
        // about 0.8 degrees before 90.
        Assert.True(camera.Transform.Forward.Y > -1f + 1e-4f);
        Assert.True(camera.Transform.Up.Z > 0, "the phone did not flip over");
    }

    [Fact]
    public void A_timeline_moves_between_key_poses_and_holds_the_last()
    {
        var camera = new GameObject("phone").AddComponent<PhoneCamera>();
        var timeline = new ScriptedPoseTimeline([
            new CameraKeyPose(0, Vector3.Zero, 0, 0),
            new CameraKeyPose(2, new Vector3(2, 0, 0), 90, 0),
        ]);
        camera.PoseSource = timeline;
        Assert.Equal(Vector3.Zero, camera.Transform.Position);

        m_Host.Step(10); // 1 s: half way
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), camera.Transform.Position) < 1e-4f);
        // Half of the 90 degree turn is 45 degrees, and positive yaw turns toward +X, so forward.X
        // is sin 45, about 0.707.
        Assert.Equal(MathF.Sin(MathF.PI / 4), camera.Transform.Forward.X, 3);

        // This brings the clock to 3 s, one second past the last key pose, so the checks below
        // cover the hold.
        m_Host.Step(20);
        Assert.True(timeline.IsFinished);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), camera.Transform.Position) < 1e-4f);
        Assert.Equal(1f, camera.Transform.Forward.X, 3);
    }

    [Fact]
    public void Hand_jitter_stays_within_its_amplitude_and_repeats_with_its_seed()
    {
        var steady = new ARPose(new Vector3(0, 1, 0), Quaternion.Identity);
        var jitter = new HandJitter(0.003f, 0.5f, seed: 11);
        var again = new HandJitter(0.003f, 0.5f, seed: 11);
        var other = new HandJitter(0.003f, 0.5f, seed: 12);
        var moved = false;

        for (var t = 0.0; t < 10; t += 0.05)
        {
            var pose = jitter.Apply(steady, t);
            var offset = pose.Position - steady.Position;
            Assert.True(MathF.Abs(offset.X) <= 0.003f && MathF.Abs(offset.Y) <= 0.003f && MathF.Abs(offset.Z) <= 0.003f);
            // W is the cosine of half the angle. Abs is needed because a quaternion and its
            // negative are the same rotation, and the clamp keeps rounding above 1 from making
            // Acos return NaN.
            var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(pose.Rotation.W), 0, 1)) * 180 / MathF.PI;
            // The limit allows 0.5 degrees on each of three axes at once: 0.5 * sqrt(3), about
            // 0.866 degrees in total.
            Assert.True(angle <= 0.5f * MathF.Sqrt(3) + 1e-3f, $"turned {angle} degrees");
            Assert.Equal(pose, again.Apply(steady, t));
            // At least one sample must move more than 1 mm; a jitter that did nothing would pass
            // the limits above.
            moved |= offset.Length() > 0.001f;
        }
        Assert.True(moved, "the jitter moves the phone noticeably");
        Assert.NotEqual(jitter.Apply(steady, 1.0), other.Apply(steady, 1.0));
    }

    private PhoneCamera KeyboardCamera(float pitch)
    {
        var camera = new GameObject("phone").AddComponent<PhoneCamera>();
        // Positive pitch looks down, so 80 starts the phone almost facing the ground.
        camera.PoseSource = new KeyboardPoseSource(new PhoneDescription { StartPitchDegrees = pitch });
        return camera;
    }
}
