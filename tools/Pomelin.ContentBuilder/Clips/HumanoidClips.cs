using Pomelin.Engine.Animation;
using B = Pomelin.Engine.Animation.HumanoidBone;

namespace Pomelin.ContentBuilder.Clips;

/// <summary>
/// The avatar's built-in motions, keyed by hand. Angles follow <see cref="ClipPose"/>: +X on a spine or head bone
/// leans it forward, +Y turns it to its left, -Z tilts it to its left; on an arm, -X swings it forward and +Z
/// raises it; on a leg, -X swings it forward and +X on the lower leg bends the knee.
/// </summary>
public static class HumanoidClips
{
    /// <summary>Relaxed standing: arms down, elbows and fingers a little bent.</summary>
    public static ClipPose Stand()
    {
        var p = new ClipPose()
            .Both("UpperArm", z: -72).Both("LowerArm", y: -12).Both("Hand", z: -6)
            .Both("UpperLeg", z: 1.5f);
        foreach (var finger in new[] { "Index", "Middle", "Ring", "Little" })
        {
            p.Both(finger + "Proximal", z: -14).Both(finger + "Intermediate", z: -20).Both(finger + "Distal", z: -10);
        }
        return p.Both("ThumbProximal", y: -8);
    }

    private static ClipPose Fist(ClipPose p, bool left)
    {
        foreach (var finger in new[] { "Index", "Middle", "Ring", "Little" })
        {
            p.Side(left, finger + "Proximal", z: -80).Side(left, finger + "Intermediate", z: -90).Side(left, finger + "Distal", z: -60);
        }
        return p.Side(left, "ThumbProximal", y: -30).Side(left, "ThumbIntermediate", z: -30);
    }

    /// <summary>One extreme of a stride; the other is the same with the sides swapped.</summary>
    private static ClipPose Stride(bool leftForward, float leg, float knee, float arm, float elbow, float lean, float hips)
    {
        var p = Stand().WithHips(0, hips, 0).Set(B.Spine, x: lean).Set(B.Chest, y: leftForward ? -5 : 5).Set(B.Hips, y: leftForward ? 4 : -4);
        p.Side(leftForward, "UpperLeg", x: -leg, z: 1.5f).Side(leftForward, "LowerLeg", x: knee * 0.15f).Side(leftForward, "Foot", x: -12);
        p.Side(!leftForward, "UpperLeg", x: leg * 0.8f, z: 1.5f).Side(!leftForward, "LowerLeg", x: knee * 0.5f).Side(!leftForward, "Foot", x: 18);
        p.Side(leftForward, "UpperArm", x: arm, z: -74).Side(!leftForward, "UpperArm", x: -arm, z: -74);
        p.Both("LowerArm", y: -elbow);
        return p;
    }

    /// <summary>Passing position: the standing leg under the body, the other knee lifted through.</summary>
    private static ClipPose Passing(bool leftStanding, float knee, float lean, float hips)
    {
        var p = Stand().WithHips(0, hips, 0).Set(B.Spine, x: lean);
        p.Side(leftStanding, "UpperLeg", x: 2, z: 1.5f).Side(leftStanding, "LowerLeg", x: 4);
        p.Side(!leftStanding, "UpperLeg", x: -knee * 0.45f, z: 1.5f).Side(!leftStanding, "LowerLeg", x: knee).Side(!leftStanding, "Foot", x: 10);
        return p;
    }

    private static ClipPose Crouch(float depth)
    {
        return Stand().WithHips(0, 1 - 0.22f * depth, 0.02f * depth)
            .Set(B.Spine, x: 18 * depth).Set(B.Chest, x: 6 * depth).Set(B.Head, x: -12 * depth)
            .Both("UpperLeg", x: -45 * depth, z: 3).Both("LowerLeg", x: 80 * depth).Both("Foot", x: -35 * depth)
            .Both("UpperArm", x: 25 * depth, z: -70);
    }

    private static ClipPose Reach()
    {
        return Stand().WithHips(0, 1.02f, 0).Set(B.Spine, x: -6).Set(B.Head, x: -10)
            .Both("UpperArm", x: -20, z: 75).Both("LowerArm", y: -10)
            .Both("UpperLeg", x: 4).Both("Foot", x: 30);
    }

    private static ClipPose Tuck(float amount)
    {
        return Stand().WithHips(0, 1 - 0.05f * amount, 0).Set(B.Spine, x: 10 * amount)
            .Both("UpperLeg", x: -55 * amount, z: 4).Both("LowerLeg", x: 85 * amount).Both("Foot", x: 15)
            .Both("UpperArm", x: -30 * amount, z: 20).Both("LowerArm", y: -40);
    }

    public static AnimationClip Idle() => new HumanoidClipBuilder("idle", loop: true)
        .Key(0, Stand())
        .Key(1.3f, Stand().WithHips(0, 0.993f, 0).Set(B.Spine, x: 1.5f).Set(B.Chest, x: 2).Set(B.Head, x: -2, y: 3).Both("UpperArm", z: -70))
        .Key(2.6f, Stand())
        .Build();

    public static AnimationClip Walk() => new HumanoidClipBuilder("walk_fwd", loop: true)
        .Key(0, Stride(true, 24, 20, 16, 18, 3, 0.985f))
        .Key(0.25f, Passing(true, 38, 3, 1.0f))
        .Key(0.5f, Stride(false, 24, 20, 16, 18, 3, 0.985f))
        .Key(0.75f, Passing(false, 38, 3, 1.0f))
        .Key(1.0f, Stride(true, 24, 20, 16, 18, 3, 0.985f))
        .Sound(0, "Step01").Sound(0.5f, "Step02")
        .Build();

    public static AnimationClip Run() => new HumanoidClipBuilder("run_fwd", loop: true)
        .Key(0, Stride(true, 38, 40, 38, 80, 12, 0.95f))
        .Key(0.165f, Passing(true, 95, 14, 1.03f))
        .Key(0.33f, Stride(false, 38, 40, 38, 80, 12, 0.95f))
        .Key(0.495f, Passing(false, 95, 14, 1.03f))
        .Key(0.66f, Stride(true, 38, 40, 38, 80, 12, 0.95f))
        .Sound(0, "Step01").Sound(0.33f, "Step02")
        .Build();

    /// <summary>
    /// In the air: knees bent and both arms thrown forward and up, so that seen from the front as well as from the
    /// side the figure reads as jumping; <paramref name="amount"/> 1 is the full pose. The hips come down with the
    /// bend, so the feet stay near the sole: the landing is found by a short ray down from the foot.
    /// </summary>
    private static ClipPose Airborne(float amount)
    {
        return Stand().WithHips(0, 1 - 0.15f * amount, 0.02f * amount)
            .Set(B.Spine, x: 8 * amount).Set(B.Chest, x: 4 * amount).Set(B.Head, x: -14 * amount)
            .Both("UpperLeg", x: -45 * amount, z: 6).Both("LowerLeg", x: 80 * amount).Both("Foot", x: 20 * amount)
            .Both("UpperArm", x: -140 * amount, z: -72).Both("LowerArm", y: -20);
    }

    /// <summary>
    /// The jump's take-off: from the spring of the knees the legs push straight, toes pointed, arms swinging forward,
    /// into the airborne tuck. The physical jump leaves the ground as it starts, so it is short.
    /// </summary>
    public static AnimationClip JumpTakeOff() => new HumanoidClipBuilder("human_Jump_TakeOff")
        .Key(0, Crouch(0.5f).Both("UpperArm", x: 35, z: -70))
        .Key(0.1f, Stand().WithHips(0, 1.02f, 0).Set(B.Spine, x: -4).Both("Foot", x: 35).Both("UpperArm", x: -60, z: -70))
        .Key(0.25f, Airborne(1))
        .Sound(0, "Jump")
        .Build();

    /// <summary>The locomotion set's jump, the pose held in the air until the landing: a gentle loop about the full tuck.</summary>
    public static AnimationClip LocomotionJump() => new HumanoidClipBuilder("human_Jump", loop: true)
        .Key(0, Airborne(1)).Key(0.4f, Airborne(0.9f).Set(B.Head, x: -18)).Key(0.8f, Airborne(1))
        .Build();

    /// <summary>The jump's landing: the legs reach down, the knees take the fall with the arms forward, then stand.</summary>
    public static AnimationClip JumpLanding() => new HumanoidClipBuilder("human_Jump_Landing")
        .Key(0, Airborne(0.4f))
        .Key(0.1f, Crouch(0.75f).Both("UpperArm", x: -45, z: -62))
        .Key(0.45f, Stand())
        .Sound(0, "Landing")
        .Build();

    /// <summary>The jump motion of the jump package: a bigger, happier jump with the arms thrown up.</summary>
    public static AnimationClip JumpMotion() => new HumanoidClipBuilder("human_jump")
        .Key(0, Stand()).Key(0.2f, Crouch(1f)).Key(0.38f, Reach().Both("UpperArm", x: -10, z: 95)).Key(0.65f, Tuck(1f)).Key(0.9f, Crouch(0.7f)).Key(1.2f, Stand())
        .Sound(0.32f, "Jump").Sound(0.9f, "Landing")
        .Build();

    public static AnimationClip RockDance()
    {
        const float beat = 0.45f;
        var b = new HumanoidClipBuilder("human_rock_dance").Key(0, Stand()).Sound(0, "Rock_Dance");
        ClipPose Guitar(bool down, bool bend)
        {
            var p = Stand().WithHips(0, bend ? 0.93f : 0.97f, 0)
                .Set(B.Spine, x: down ? 22 : 4).Set(B.Chest, x: down ? 8 : 0).Set(B.Neck, x: down ? 15 : -5).Set(B.Head, x: down ? 25 : -15)
                .Both("UpperLeg", x: bend ? -20 : -8, z: 10).Both("LowerLeg", x: bend ? 35 : 15)
                // Left hand up the neck of an air guitar, right hand strumming.
                .Set(B.LeftUpperArm, x: -20, y: -55, z: -40).Set(B.LeftLowerArm, y: -60).Set(B.LeftHand, z: -20)
                .Set(B.RightUpperArm, x: -10, y: -30, z: down ? -70 : -50).Set(B.RightLowerArm, y: down ? -70 : -110);
            return Fist(p, left: true);
        }
        int n = 17;
        for (int i = 1; i <= n; i++)
        {
            b.Key(beat * i, Guitar(i % 2 == 1, i % 4 < 2));
        }
        // The big finish: arms and head up.
        b.Key(beat * (n + 1), Stand().Set(B.Spine, x: -10).Set(B.Head, x: -25).Both("UpperArm", x: -15, z: 70).Both("LowerArm", y: -5));
        b.Key(beat * (n + 3), Stand().Set(B.Spine, x: -10).Set(B.Head, x: -25).Both("UpperArm", x: -15, z: 70).Both("LowerArm", y: -5));
        return b.Key(beat * (n + 4.5f), Stand()).Build();
    }

    public static AnimationClip PopDance()
    {
        const float beat = 0.5f;
        var b = new HumanoidClipBuilder("human_pop_dance").Key(0, Stand()).Sound(0, "Pop_Dance");
        ClipPose Step(int i)
        {
            bool left = i % 2 == 0;
            float side = left ? 1 : -1;
            var p = Stand().WithHips(0.08f * side, 0.95f, 0)
                .Set(B.Spine, z: -7 * side).Set(B.Chest, y: 10 * side, z: -4 * side).Set(B.Head, z: 8 * side)
                .Side(left, "UpperLeg", z: 12).Side(!left, "UpperLeg", z: 2, x: -10).Side(!left, "LowerLeg", x: 25).Both("LowerLeg", x: 10);
            if (i % 4 < 2)
            {
                // One arm points up on the beat, the other pumps at the hip.
                p.Side(left, "UpperArm", x: -10, z: 110).Side(left, "LowerArm", y: -5).Side(!left, "UpperArm", x: 10, z: -55).Side(!left, "LowerArm", y: -95);
            }
            else
            {
                // Both hands roll in front of the chest.
                p.Both("UpperArm", x: -45, y: -20, z: -45).Both("LowerArm", y: left ? -110 : -90);
            }
            return p;
        }
        for (int i = 1; i <= 15; i++)
        {
            b.Key(beat * i, Step(i));
        }
        var finish = Stand().WithHips(0, 0.98f, 0).Set(B.Head, z: -10).Set(B.LeftUpperArm, x: -10, z: 40).Set(B.RightUpperArm, x: 10, z: -55).Set(B.RightLowerArm, y: -100);
        return b.Key(beat * 16, finish).Key(beat * 17, finish).Key(beat * 18, Stand()).Build();
    }

    /// <summary>A dramatic winner's pose: twisted body, one arm thrust up, the other hand on the hip.</summary>
    public static AnimationClip WinnerPose()
    {
        var pose = Stand().WithHips(0.03f, 0.98f, 0)
            .Set(B.Hips, y: 20).Set(B.Spine, y: 15, z: 6).Set(B.Chest, y: 12, x: -6).Set(B.Neck, y: -15).Set(B.Head, x: -12, y: -20, z: 12)
            .Set(B.LeftUpperArm, x: -15, z: 105).Set(B.LeftLowerArm, y: -25).Set(B.LeftHand, z: 10)
            .Set(B.RightUpperArm, x: 15, y: 30, z: -45).Set(B.RightLowerArm, y: -115).Set(B.RightHand, z: -10)
            .Set(B.LeftUpperLeg, x: -12, y: 25, z: -4).Set(B.LeftLowerLeg, x: 10).Set(B.RightUpperLeg, z: 8);
        var settle = pose.Clone().Add(B.Chest, x: -3).Add(B.Head, x: -4);
        return new HumanoidClipBuilder("human_jojo_winner")
            .Key(0, Stand()).Key(0.35f, Crouch(0.3f)).Key(0.8f, pose).Key(1.6f, settle).Key(2.6f, pose).Key(3.2f, Stand())
            .Sound(0.5f, "Jojo_Winner")
            .Build();
    }

    /// <summary>Hands make a heart at the chest, wind up, and throw it to the camera.</summary>
    public static AnimationClip ThrowTheHeart()
    {
        var heart = Stand().Set(B.Head, z: -8).Set(B.Spine, x: -3)
            .Both("UpperArm", x: -45, y: -15, z: -40).Both("LowerArm", y: -125).Both("Hand", z: 15);
        var windUp = heart.Clone().Add(B.Spine, x: -8, y: 12).Add(B.Chest, y: 8).Both("UpperArm", x: -25, y: -5, z: -35);
        var thrown = Stand().Set(B.Spine, x: 12, y: -8).Set(B.Chest, x: 5).Set(B.Head, x: -5)
            .Both("UpperArm", x: -85, y: -8, z: -15).Both("LowerArm", y: -5).Both("Hand", z: 5)
            .Set(B.LeftUpperLeg, x: -15).Set(B.LeftLowerLeg, x: 10).Set(B.RightUpperLeg, x: 10).Set(B.RightFoot, x: 25);
        return new HumanoidClipBuilder("human_throw_the_heart")
            .Key(0, Stand()).Key(0.5f, heart).Key(0.9f, windUp).Key(1.15f, thrown).Key(2.0f, thrown).Key(2.6f, Stand())
            .Sound(1.1f, "Throw_The_Heart")
            .Build();
    }

    /// <summary>Sitting cross-legged on the floor, hands on the knees, swaying a little (loops).</summary>
    public static AnimationClip SitOnTheFloor()
    {
        ClipPose Sit(float sway) => Stand().WithHips(0, 0.3f, -0.05f)
            .Set(B.Spine, x: 8, z: sway).Set(B.Chest, x: 4).Set(B.Head, x: 4, z: -sway * 1.5f)
            .Both("UpperLeg", x: -85, y: 0, z: 38).Both("LowerLeg", x: 140).Both("Foot", x: -10, y: 20)
            .Both("UpperArm", x: -25, z: -65).Both("LowerArm", y: -35);
        return new HumanoidClipBuilder("human_sit_on_the_floor", loop: true)
            .Key(0, Sit(0)).Key(1.5f, Sit(4)).Key(3f, Sit(0)).Key(4.5f, Sit(-4)).Key(6f, Sit(0))
            .Build();
    }

    /// <summary>A bashful pose: hands together, head down and tilted, toe tapping.</summary>
    public static AnimationClip Bashful()
    {
        ClipPose Shy(bool tap) => Stand().WithHips(0, 0.99f, 0)
            .Set(B.Spine, x: 6, z: 4).Set(B.Neck, x: 10).Set(B.Head, x: 15, y: 15, z: 12)
            .Both("UpperArm", x: -30, y: -20, z: -62).Both("LowerArm", y: -70).Both("Hand", z: -10)
            .Set(B.RightUpperLeg, x: tap ? -10 : -4, y: -10).Set(B.RightLowerLeg, x: tap ? 25 : 12).Set(B.RightFoot, x: tap ? 35 : 20);
        return new HumanoidClipBuilder("human_teru")
            .Key(0, Stand()).Key(0.5f, Shy(false)).Key(0.8f, Shy(true)).Key(1.1f, Shy(false)).Key(1.4f, Shy(true)).Key(1.7f, Shy(false)).Key(2.5f, Shy(false)).Key(3.0f, Stand())
            .Build();
    }

    public static AnimationClip StandardLanding() => new HumanoidClipBuilder("StandardLanding")
        .Key(0, Crouch(0.9f).Both("UpperArm", x: -10, z: -30)).Key(0.4f, Crouch(0.4f)).Key(1.0f, Stand())
        .Sound(0, "Landing")
        .Build();

    public static AnimationClip WaveArms()
    {
        ClipPose Wave(float side) => Stand().Set(B.Spine, z: -5 * side).Set(B.Head, z: -6 * side, x: -8)
            .Both("UpperArm", x: -10, z: 110).Both("LowerArm", y: -10).Set(B.Chest, z: -6 * side);
        return new HumanoidClipBuilder("WaveArms")
            .Key(0, Crouch(0.7f)).Key(0.35f, Stand()).Key(0.65f, Wave(1)).Key(0.95f, Wave(-1)).Key(1.25f, Wave(1)).Key(1.55f, Wave(-1)).Key(2.0f, Stand())
            .Sound(0, "Landing")
            .Build();
    }

    /// <summary>A hero landing: one knee and one hand down, then standing tall.</summary>
    public static AnimationClip SmartLanding()
    {
        var kneel = Stand().WithHips(0, 0.5f, 0.05f).Set(B.Spine, x: 30).Set(B.Chest, x: 10).Set(B.Head, x: -30)
            .Set(B.LeftUpperLeg, x: -80, z: 8).Set(B.LeftLowerLeg, x: 95).Set(B.LeftFoot, x: -15)
            .Set(B.RightUpperLeg, x: 10, z: 6).Set(B.RightLowerLeg, x: 110).Set(B.RightFoot, x: 60)
            .Set(B.RightUpperArm, x: -55, z: -80).Set(B.RightLowerArm, y: -10).Set(B.RightHand, z: 60)
            .Set(B.LeftUpperArm, x: 25, z: -30).Set(B.LeftLowerArm, y: -20);
        return new HumanoidClipBuilder("SmartLanding")
            .Key(0, kneel).Key(0.6f, kneel).Key(1.1f, Crouch(0.4f)).Key(1.5f, Stand().Set(B.Chest, x: -5).Set(B.Head, x: -5))
            .Key(1.8f, Stand())
            .Sound(0, "Landing")
            .Build();
    }

    /// <summary>Lands, loses balance onto the bottom, and gets up again.</summary>
    public static AnimationClip FallDown()
    {
        var seated = Stand().WithHips(0, 0.25f, -0.15f).Set(B.Spine, x: -15).Set(B.Head, x: 10)
            .Both("UpperLeg", x: -75, z: 10).Both("LowerLeg", x: 30).Both("Foot", x: -20)
            .Both("UpperArm", x: 40, z: -55).Both("LowerArm", y: -15).Both("Hand", z: 50);
        return new HumanoidClipBuilder("FallDown")
            .Key(0, Crouch(0.8f)).Key(0.35f, seated).Key(1.2f, seated.Clone().Add(B.Head, y: 15)).Key(1.8f, Crouch(1f)).Key(2.4f, Stand())
            .Sound(0, "Landing")
            .Build();
    }

    /// <summary>Riding stance: body turned side-on along the board, knees bent, head looking ahead.</summary>
    public static ClipPose Ride(float lean = 0, float bend = 1)
    {
        return Stand().WithHips(0, 1 - 0.1f * bend, 0)
            .Set(B.Hips, y: -75).Set(B.Spine, x: 6, z: lean).Set(B.Chest, y: 10).Set(B.Neck, y: 25).Set(B.Head, y: 35, z: -lean * 0.5f)
            .Both("UpperLeg", x: -20 * bend, z: 14).Both("LowerLeg", x: 35 * bend).Both("Foot", x: -12 * bend)
            .Both("UpperArm", x: -10, z: -45 + lean).Both("LowerArm", y: -25);
    }

    public static AnimationClip SkateboardIdle() => new HumanoidClipBuilder("human_skateboard_idle", loop: true)
        .Key(0, Ride()).Key(1f, Ride(0, 1.3f)).Key(2f, Ride())
        .Build();

    /// <summary>Carving from edge to edge with the board's first move.</summary>
    public static AnimationClip SkateboardMove1() => new HumanoidClipBuilder("human_skateboard_move1")
        .Key(0, Ride()).Key(0.4f, Ride(-10, 1.2f)).Key(0.8f, Ride(10, 1.2f)).Key(1.2f, Ride(-6)).Key(1.6f, Ride())
        .Sound(0, "Skateboard_Riding1")
        .Build();

    public static AnimationClip SkateboardMove2() => new HumanoidClipBuilder("human_skateboard_move2", loop: true)
        .Key(0, Ride()).Key(1f, Ride(3, 1.1f)).Key(2f, Ride())
        .Sound(0, "Skateboard_Riding2")
        .Build();

    /// <summary>Leans back to brake, then pushes off again with the back foot.</summary>
    public static AnimationClip SkateboardStopAndRestart()
    {
        var brake = Ride(0, 1.4f).Set(B.Spine, x: -12).Both("UpperArm", x: -30, z: -20);
        var push = Ride(0, 1.6f).Set(B.RightUpperLeg, x: 25, z: 5).Set(B.RightLowerLeg, x: 20).Set(B.LeftLowerLeg, x: 60).Set(B.Spine, x: 20);
        return new HumanoidClipBuilder("human_skateboard_stop&restart")
            .Key(0, Ride()).Key(0.5f, brake).Key(1.1f, brake).Key(1.5f, push).Key(1.9f, Ride(0, 1.2f)).Key(2.3f, Ride())
            .Sound(1.5f, "Skateboard_Riding1")
            .Build();
    }

    /// <summary>An ollie: crouch, spring up with the knees tucked, land. <paramref name="height"/> is over the hips height.</summary>
    public static AnimationClip Ollie(string name, float height, bool armsUp)
    {
        var crouch = Ride(0, 2f);
        var air = Ride(0, 1.6f).WithHips(0, 0.84f + height, 0).Both("UpperLeg", x: -45, z: 14).Both("LowerLeg", x: 70);
        if (armsUp)
        {
            air.Both("UpperArm", x: -20, z: 40).Set(B.Head, x: -10, y: 35);
        }
        return new HumanoidClipBuilder(name)
            .Key(0, Ride()).Key(0.2f, crouch).Key(0.45f, air).Key(0.75f, Ride(0, 1.8f)).Key(1.1f, Ride())
            .Sound(0.2f, "Jump").Sound(0.75f, "Skateboard_Landing")
            .Build();
    }

    /// <summary>Every humanoid clip with its resource path under the content folder (without extension).</summary>
    public static IEnumerable<(string Path, Func<AnimationClip> Make)> All() => new (string, Func<AnimationClip>)[]
    {
        ("Motions/Normal/walk_fwd", Walk),
        ("Motions/Normal/run_fwd", Run),
        ("Motions/Normal/human_Jump", LocomotionJump),
        ("Animations/Humanoid/human_Jump_TakeOff", JumpTakeOff),
        ("Animations/Humanoid/human_Jump_Landing", JumpLanding),
        ("Motions/Normal/human_jump", JumpMotion),
        ("Motions/Normal/human_rock_dance", RockDance),
        ("Motions/Normal/human_pop_dance", PopDance),
        ("Motions/Normal/human_jojo_winner", WinnerPose),
        ("Motions/Normal/human_throw_the_heart", ThrowTheHeart),
        ("Motions/Normal/human_sit_on_the_floor", SitOnTheFloor),
        ("Motions/Normal/human_teru", Bashful),
        ("Animations/Humanoid/idle", Idle),
        ("Animations/Humanoid/StandardLanding", StandardLanding),
        ("Animations/Humanoid/WaveArms", WaveArms),
        ("Animations/Humanoid/SmartLanding", SmartLanding),
        ("Animations/Humanoid/FallDown", FallDown),
        ("Animations/Humanoid/human_skateboard_idle", SkateboardIdle),
        ("Animations/Humanoid/human_skateboard_move1", SkateboardMove1),
        ("Animations/Humanoid/human_skateboard_move2", SkateboardMove2),
        ("Animations/Humanoid/human_skateboard_stop&restart", SkateboardStopAndRestart),
        ("Animations/Humanoid/SkateboardJumpPre1", () => Ollie("SkateboardJumpPre1", 0.3f, false)),
        ("Animations/Humanoid/SkateboardJumpPre2", () => Ollie("SkateboardJumpPre2", 0.4f, true)),
        ("Animations/Humanoid/SkateboardJump1", () => Ollie("SkateboardJump1", 0.22f, false)),
        ("Animations/Humanoid/SkateboardJump2", () => Ollie("SkateboardJump2", 0.3f, true)),
    };
}
