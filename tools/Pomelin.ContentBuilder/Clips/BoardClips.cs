/*
 * Makes the skateboard's animation clips from short lists of timed keys. All pairs each content
 * path with a function that builds its clip, so nothing is computed until that function is called.
 * Moves are written out as keys or come from Ollie, and both go through Build, which samples the
 * eased motion into one transform track for the board node.
 */
using System.Numerics;
using Pomelin.ContentBuilder.Props;
using Pomelin.Engine.Animation;

namespace Pomelin.ContentBuilder.Clips;

/// <summary>
/// The skateboard's own clips: they move its "Board" node (relative to the animated "model_item_skateboard"),
/// in the board's model units, eased between keys like the humanoid clips.
/// </summary>
public static class BoardClips
{
    private const string BoardPath = "Board";

    /// <summary>
    /// Lift is in metres and is scaled to model units in Build; Degrees holds the turn about each
    /// axis.
    /// </summary>
    private sealed record Key(float Time, float Lift, Vector3 Degrees);

    public static IEnumerable<(string Path, Func<AnimationClip> Make)> All() => new (string, Func<AnimationClip>)[]
    {
        ("Vehicles/Animations/Item_Skateboard_move1", () => Build("Item_Skateboard_move1",
            new Key(0, 0, Vector3.Zero), new Key(0.4f, 0, new Vector3(0, 0, -6)), new Key(0.8f, 0, new Vector3(0, 0, 6)), new Key(1.2f, 0, new Vector3(0, 0, -3)), new Key(1.6f, 0, Vector3.Zero))),
        ("Vehicles/Animations/Item_Skateboard_stop&restart", () => Build("Item_Skateboard_stop&restart",
            new Key(0, 0, Vector3.Zero), new Key(0.5f, 0.02f, new Vector3(-9, 0, 0)), new Key(1.1f, 0.02f, new Vector3(-9, 0, 0)), new Key(1.5f, 0, Vector3.Zero), new Key(2.3f, 0, Vector3.Zero))),
        ("Vehicles/Animations/Item_SkateboardJumpPre1", () => Ollie("Item_SkateboardJumpPre1", 0.25f, flip: false)),
        ("Vehicles/Animations/Item_SkateboardJumpPre2", () => Ollie("Item_SkateboardJumpPre2", 0.32f, flip: true)),
        ("Vehicles/Animations/Item_SkateboardJump1", () => Ollie("Item_SkateboardJump1", 0.18f, flip: false)),
        ("Vehicles/Animations/Item_SkateboardJump2", () => Ollie("Item_SkateboardJump2", 0.24f, flip: true)),
    };

    /// <summary>Tail snaps down, the board rises nose first and levels; a flip rolls it once about its length.</summary>
    private static AnimationClip Ollie(string name, float heightMetres, bool flip) => Build(name,
        new Key(0, 0, Vector3.Zero),
        new Key(0.2f, 0, new Vector3(-14, 0, 0)),
        new Key(0.45f, heightMetres, new Vector3(6, 0, flip ? 180 : 0)),
        new Key(0.62f, heightMetres * 0.6f, new Vector3(0, 0, flip ? 360 : 0)),
        new Key(0.75f, 0, new Vector3(0, 0, flip ? 360 : 0)),
        new Key(1.1f, 0, new Vector3(0, 0, flip ? 360 : 0)));

    /// <summary>
    /// Keys must be given in rising time, and the last one sets the clip's length. Six keys make
    /// five intervals of four samples plus the end, 21 in all.
    /// </summary>
    private static AnimationClip Build(string name, params Key[] keys)
    {
        const int samples = 4;
        var times = new List<float>();
        var positions = new List<Vector3>();
        var rotations = new List<Quaternion>();
        void Add(float time, float lift, Vector3 degrees)
        {
            var r = degrees * (MathF.PI / 180);
            times.Add(time);
            positions.Add(new Vector3(0, lift * PropModels.SkateboardUnitsPerMetre, 0));
            // The right-hand factor acts first, so the turn is Z, then X, then Y, as in ClipPose.
            rotations.Add(Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z)));
        }
        for (int k = 0; k + 1 < keys.Length; k++)
        {
            // The fraction stops at 0.75, because the next interval's first sample is the shared
            // key; reaching 1 would repeat its time.
            for (int s = 0; s < samples; s++)
            {
                float f = (float)s / samples;
                // Smoothstep: fractions 0.25, 0.5 and 0.75 become 0.15625, 0.5 and 0.84375, so
                // motion slows near each key.
                float e = f * f * (3 - 2 * f);
                var a = keys[k];
                var b = keys[k + 1];
                // Time runs evenly while lift and angles are eased: from 0 to -6 degrees over 0.4,
                // the second sample is at 0.1 with -0.9375. Blending degrees rather than rotations
                // lets a flip from 0 through 180 to 360 go all the way round.
                Add(a.Time + (b.Time - a.Time) * f, a.Lift + (b.Lift - a.Lift) * e, Vector3.Lerp(a.Degrees, b.Degrees, e));
            }
        }
        // The loop leaves out the final key, so it is added here to make the track end exactly at
        // the clip's length.
        Add(keys[^1].Time, keys[^1].Lift, keys[^1].Degrees);
        var clip = new AnimationClip(name, keys[^1].Time);
        clip.AddTransformTrack(new TransformTrack(BoardPath, new Vector3Curve(times.ToArray(), positions.ToArray()), new RotationCurve(times.ToArray(), rotations.ToArray())));
        return clip;
    }
}
