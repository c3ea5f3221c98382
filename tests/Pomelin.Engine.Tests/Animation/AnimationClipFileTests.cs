/*
 * Checks that animation clips survive being written to bytes and read back, and that malformed
 * bytes are refused. One sample clip, holding a bone curve, a hips curve, a transform track and
 * two events, feeds both the round trip and the loading test. The broken inputs are JSON texts run
 * through one theory, which expects the same exception type for all of them. The loading test
 * writes a clip into a temporary folder and points the static content root at it, so it has to
 * restore that state afterwards.
 */
using System.Numerics;
using System.Text;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Tests.Animation;

public class AnimationClipFileTests
{
    /// <summary>
    /// Fills the kinds of content that the round trip compares. The arm curve has three keys and
    /// the wheel track just one, so curves of different lengths pass through the format.
    /// </summary>
    private static AnimationClip SampleClip()
    {
        var clip = new AnimationClip("human_pop_dance", 2.5f, isLooping: true);
        clip.SetBoneCurve(HumanoidBone.LeftUpperArm, new RotationCurve(new[] { 0f, 1.25f, 2.5f }, new[]
        {
            Quaternion.Identity,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f),
            Quaternion.Identity,
        }));
        clip.HipsPosition = new Vector3Curve(new[] { 0f, 2.5f }, new[] { new Vector3(0, 1, 0), new Vector3(0.1f, 0.95f, 0.2f) });
        clip.AddTransformTrack(new TransformTrack("Board/Wheels", rotation: new RotationCurve(new[] { 0f }, new[] { Quaternion.Identity })));
        clip.AddEvent(new AnimationEvent(0.5f, "PlayStepSound", "left"));
        clip.AddEvent(new AnimationEvent(1.5f, "PlayStepSound", "right"));
        return clip;
    }

    [Fact]
    public void Round_trip_keeps_every_curve_track_and_event_and_writes_the_same_bytes_twice()
    {
        var clip = SampleClip();
        var bytes = AnimationClipFile.Write(clip);

        var read = AnimationClipFile.Read(bytes);

        // Writing the clip that was read must give identical bytes, which also covers data the
        // later assertions do not look at, such as key times and event times.
        Assert.Equal(bytes, AnimationClipFile.Write(read));
        Assert.Equal("human_pop_dance", read.Name);
        Assert.Equal(2.5f, read.Length);
        Assert.True(read.IsLooping);
        var arm = read.GetBoneCurve(HumanoidBone.LeftUpperArm)!;
        Assert.Equal(clip.GetBoneCurve(HumanoidBone.LeftUpperArm)!.Values, arm.Values);
        Assert.Null(read.GetBoneCurve(HumanoidBone.Head));
        Assert.Equal(clip.HipsPosition!.Values, read.HipsPosition!.Values);
        Assert.Equal("Board/Wheels", Assert.Single(read.TransformTracks).Path);
        Assert.Equal(new[] { "left", "right" }, read.Events.Select(e => e.StringParameter));
        // A name passed to Read wins over the one stored in the bytes.
        Assert.Equal("renamed", AnimationClipFile.Read(bytes, "renamed").Name);
    }

    /// <summary>
    /// After the first three rows the header is recognisable and one detail is wrong. In "value
    /// count off", two key times need eight quaternion numbers but four are given.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not JSON", "{ nope" },
        { "not an object", "[1,2]" },
        { "other format", """{"format":"something","version":1,"name":"x","length":1}""" },
        { "newer version", """{"format":"pomelin-clip","version":9,"name":"x","length":1}""" },
        { "unknown bone", """{"format":"pomelin-clip","version":1,"name":"x","length":1,"bones":{"Tail":{"times":[0],"values":[0,0,0,1]}}}""" },
        { "value count off", """{"format":"pomelin-clip","version":1,"name":"x","length":1,"bones":{"Head":{"times":[0,1],"values":[0,0,0,1]}}}""" },
        { "zero rotation", """{"format":"pomelin-clip","version":1,"name":"x","length":1,"bones":{"Head":{"times":[0],"values":[0,0,0,0]}}}""" },
        { "negative length", """{"format":"pomelin-clip","version":1,"name":"x","length":-1}""" },
        { "missing length", """{"format":"pomelin-clip","version":1,"name":"x"}""" },
        { "string for a number", """{"format":"pomelin-clip","version":1,"name":"x","length":"long"}""" },
        { "event without function", """{"format":"pomelin-clip","version":1,"name":"x","length":1,"events":[{"time":0,"function":""}]}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_are_refused_with_a_clear_error(string _, string json)
    {
        // Text that is not JSON must also surface as InvalidDataException, so callers need to
        // catch only one type for bad content.
        var error = Assert.Throws<InvalidDataException>(() => AnimationClipFile.Read(Encoding.UTF8.GetBytes(json)));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Oversized_files_are_refused_before_parsing()
    {
        var bytes = new byte[AnimationClipFile.MaxBytes + 1];
        Assert.Throws<InvalidDataException>(() => AnimationClipFile.Read(bytes));
    }

    [Fact]
    public void Clips_under_the_content_folder_load_by_resource_path()
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-clips-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Motions"));
            File.WriteAllBytes(Path.Combine(folder, "Motions", "wave.clip"), AnimationClipFile.Write(SampleClip()));
            ResourceStore.ContentRoot = folder;

            var clip = ResourceStore.Load<AnimationClip>("Motions/wave");

            // The clip was saved as "human_pop_dance" but comes back as "wave": loading by path
            // names it after its file.
            Assert.Equal("wave", clip!.Name);
            Assert.Null(ResourceStore.Load<AnimationClip>("Motions/missing"));
        }
        finally
        {
            // The content root is static, so it is reset before the folder goes; otherwise later
            // tests would look in a deleted directory.
            StaticState.ResetAll();
            Directory.Delete(folder, recursive: true);
        }
    }
}
