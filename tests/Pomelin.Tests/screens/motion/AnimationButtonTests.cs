/*
 * Opens the avatar room once per test and exercises the buttons of its motion box. Some tests go
 * the whole way from a pointer position through the room's camera to a button; others call the
 * button's click and fill methods directly to pin down its own rules. Set is the centre of it: it
 * gives a button its clip, motion id, kind and optional prop bundle, clears the selection and
 * replaces the props of the previous fill. The static helpers find the panels and motions in the
 * running app, so they work only after the constructor has opened the room.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Motion;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// The motion box's animation buttons in the avatar room of the running app, with the generated avatar standing
/// beside them: taps and holds, refills with and without props, the mannequin's height and colour by motion.
/// </summary>
public sealed class AnimationButtonTests : IDisposable
{
    public const string SitOnTheFloor = "ed36317e-7c18-4344-9cfe-fc4616d15e1d";

    private readonly AvatarLibraryRun m_Run = new();

    public AnimationButtonTests() => m_Run.Open();

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// Inactive objects are included because the panels can be looked up while they are hidden.
    /// </summary>
    public static WorldSpaceUI Panels => EngineObject.FindFirstObjectByType<WorldSpaceUI>(includeInactive: true)!;

    /// <summary>
    /// Searched afresh on each read, so a test that needs the same button twice keeps it in a
    /// variable.
    /// </summary>
    public static AnimationButton[] Buttons => Panels.motionBox!.GetComponentsInChildren<AnimationButton>(includeInactive: true);

    /// <summary>A built-in motion of the first run, with its clip and without a bundle.</summary>
    public static MotionAnimationClip BuiltIn(string? motionId = null) =>
        MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips.First(m =>
            m.AssetBundle is null && m.AnimationClip is not null && (motionId is null || m.MotionId == motionId));

    /// <summary>Fills the button with a built-in motion and records the ids its clicks and long clicks raise.</summary>
    private static (MotionAnimationClip Motion, List<string> Clicks, List<string> LongClicks) FillAndRecord(AnimationButton button)
    {
        // Takes the first built-in motion, since the click tests need only some valid id to be
        // handed back.
        var motion = BuiltIn();
        button.Set(motion.AnimationClip, motion.MotionId, motion.Kind, null);
        var clicks = new List<string>();
        var longClicks = new List<string>();
        // Assigned rather than added, so these lists take the place of any handler set before.
        // They fill as the button raises its actions, after this method has returned.
        button.OnAnimationButtonClickedAction = clicks.Add;
        button.OnAnimationButtonLongClickedAction = longClicks.Add;
        return (motion, clicks, longClicks);
    }

    [Fact]
    public void The_box_holds_eight_buttons_on_the_panels_layer_with_unselected_mannequins()
    {
        var buttons = Buttons;
        Assert.Equal(MotionBoxLayout.BUTTON_COUNT, buttons.Length);
        var layer = LayerMask.NameToLayer(AvatarOperationManagerInAvatarSelectScreen.WorldSpaceUiLayer);
        // Checked first, so that a missing layer fails here and not as a puzzling mismatch on each
        // part.
        Assert.True(layer >= 0);
        foreach (var button in buttons)
        {
            Assert.All(button.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(layer, t.GameObject.Layer));
            Assert.NotNull(button.GetComponent<Engine.Physics.BoxCollider>());
            Assert.False(button.IsSelected.Value);
            Assert.False(button.selected!.ActiveSelf);
        }
    }

    [Fact]
    public void A_tap_on_the_room_picture_over_a_mannequin_beside_the_avatar_is_cast_onto_its_button()
    {
        Panels.ActivateMotionBox();
        m_Run.Host.Step(2);
        var camera = EngineObject.FindFirstObjectByType<AvatarOperationManagerInAvatarSelectScreen>()!.worldSpaceUiCamera!;
        // The avatar's pixel is the left bound below: each mannequin must appear to the right of
        // it and still within the picture.
        var avatar = AvatarLibraryRun.Avatar!.Transform.Position;
        var avatarPixel = camera.WorldToScreenPoint(avatar);
        foreach (var button in Buttons)
        {
            // The chest is the aiming point, as it lies well inside the mannequin's outline.
            var chest = button.animationButtonIconAvatar!.animator!.GetBoneTransform(HumanoidBone.Chest)!.Position;
            var pixel = camera.WorldToScreenPoint(chest);
            Assert.InRange(pixel.X, avatarPixel.X, camera.PixelWidth);
            Assert.InRange(pixel.Y, 0, camera.PixelHeight);

            // Goes from camera pixel to screen and back before casting, the same conversion a real
            // tap needs, so an error in either direction makes the ray miss.
            Assert.True(PicturePointer.TryCameraPixelToScreen(camera, new Vector2(pixel.X, pixel.Y), out var onScreen));
            Assert.True(PicturePointer.TryScreenToCameraPixel(camera, onScreen, out var back));
            Assert.True(ScreenRay.Cast(camera, back, out var hit));
            // The ray may hit a child of the button, so the button is looked for upwards from the
            // hit. Asking for the same object also catches a neighbour standing in the way.
            Assert.Same(button, hit.Transform.GameObject.GetComponentInParent<AnimationButton>());
        }
    }

    [Fact]
    public void A_pointer_tap_and_a_hold_on_a_mannequin_in_the_room_picture_reach_its_button_through_the_touch_gestures()
    {
        Panels.ActivateMotionBox();
        m_Run.Host.Step(2);
        var button = Buttons[3];
        var (motion, clicks, longClicks) = FillAndRecord(button);
        m_Run.Host.Step(2);
        var camera = EngineObject.FindFirstObjectByType<AvatarOperationManagerInAvatarSelectScreen>()!.worldSpaceUiCamera!;
        var chest = button.animationButtonIconAvatar!.animator!.GetBoneTransform(HumanoidBone.Chest)!.Position;
        var pixel = camera.WorldToScreenPoint(chest);
        Assert.True(PicturePointer.TryCameraPixelToScreen(camera, new Vector2(pixel.X, pixel.Y), out var onScreen));
        var device = m_Run.Driver.Device;

        // A tap is a press seen for one step and then released; the two further steps let the
        // gesture reach the button.
        device.PointerPosition = onScreen;
        device.PrimaryButton = true;
        m_Run.Host.Step();
        device.PrimaryButton = false;
        m_Run.Host.Step(2);
        Assert.Equal([motion.MotionId], clicks);
        Assert.True(button.IsSelected.Value);

        // The pointer has not moved and the button is still selected from the tap. Only the time
        // between press and release differs, and it turns the gesture into a long click that adds
        // no short one.
        device.PrimaryButton = true;
        m_Run.Host.Step();
        m_Run.Host.Advance(300);
        device.PrimaryButton = false;
        m_Run.Host.Step(2);
        Assert.Equal([motion.MotionId], longClicks);
        Assert.Single(clicks);
    }

    /// <summary>
    /// The argument of OnAnimationButtonClicked is true for a hold and false for a short tap.
    /// Selection silences further short taps but not holds.
    /// </summary>
    [Fact]
    public void A_short_tap_on_the_selected_button_raises_nothing_and_a_hold_raises_the_long_click_again()
    {
        var button = Buttons[0];
        var (motion, clicks, longClicks) = FillAndRecord(button);
        // Emptied so that sounds from opening the room do not count.
        m_Run.Sounds.Clear();

        button.OnAnimationButtonClicked(false);
        Assert.Equal([motion.MotionId], clicks);
        Assert.True(button.IsSelected.Value);
        Assert.True(button.selected!.ActiveSelf);
        Assert.Equal([SoundManager.SoundNames.Click], m_Run.Sounds);

        button.OnAnimationButtonClicked(false);
        Assert.Single(clicks);
        Assert.Single(m_Run.Sounds);

        button.OnAnimationButtonClicked(true);
        button.OnAnimationButtonClicked(true);
        Assert.Equal([motion.MotionId, motion.MotionId], longClicks);
        Assert.Single(clicks);
        // One sound from the first tap, none from the ignored one and one from each hold make
        // three.
        Assert.Equal(3, m_Run.Sounds.Count);

        // A fill leaves it unselected, so the next short tap is heard again.
        button.Set(motion.AnimationClip, motion.MotionId, motion.Kind, null);
        Assert.False(button.selected.ActiveSelf);
        button.OnAnimationButtonClicked(false);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// The overlay is only a look: a tap made while it is shown still selects the button. No action
    /// is assigned here, so the click must also cope with having nobody to call.
    /// </summary>
    [Fact]
    public void Without_callbacks_a_tap_still_selects_and_the_disabled_overlay_keeps_taps()
    {
        var button = Buttons[1];
        button.SwitchDisableColor(true);
        Assert.True(button.disable!.ActiveSelf);
        button.OnAnimationButtonClicked(false);
        Assert.True(button.IsSelected.Value);
        button.SwitchDisableColor(false);
        Assert.False(button.disable.ActiveSelf);
    }

    [Fact]
    public void Refills_with_and_without_props_leave_no_props_behind()
    {
        var button = Buttons[2];
        var iconAvatar = button.animationButtonIconAvatar!;
        // Stays open to the end of the test, because the last fill loads from it again.
        using var bundle = PropFixtures.TestProps();
        var clip = MotionHelper.Load<AnimationClip>(bundle, "human_bass_guitar");

        button.Set(clip, "bass", "long", bundle);
        // Copied into a list at once, since the next fill empties motionObjects and the old props
        // must still be at hand to check that they are gone.
        var first = iconAvatar.motionObjects.Select(r => r.Loaded!).ToList();
        Assert.Equal(3, first.Count);
        Assert.All(first, prop => Assert.True(prop.IsAlive()));
        var dark = MotionHelper.GetIconMotionObjectColor("long");
        // Leaves out renderers on the prop roots themselves and expects the rest to share the one
        // icon material of the kind, not copies of it.
        Assert.All(first.SelectMany(p => p.GetComponentsInChildren<Renderer>()).Where(r => !first.Contains(r.GameObject)),
            r => Assert.All(r.SharedMaterials, m => Assert.Same(dark, m)));
        // The hat sits on the mannequin's head; the table stands beside it in the button.
        Assert.Same(iconAvatar.animator!.GetBoneTransform(HumanoidBone.Head), first[1].Transform.Parent);
        Assert.Same(button.Transform, first[2].Transform.Parent);
        // Sized for the mannequin, not for a person: they shrink with the small button.
        Assert.All(first, prop => Assert.Equal(MotionBoxLayout.CELL_SIZE, prop.Transform.LossyScale.X, 0.001f));

        var builtIn = BuiltIn();
        button.Set(builtIn.AnimationClip, builtIn.MotionId, builtIn.Kind, null);
        // Gives the removal of the old props a frame to finish before they are checked.
        m_Run.Host.Step(1);
        Assert.Empty(iconAvatar.motionObjects);
        Assert.All(first, prop => Assert.False(prop.IsAlive()));
        // Searches by name too, for objects left under the button that motionObjects no longer
        // lists.
        Assert.DoesNotContain(button.GetComponentsInChildren<Transform>(includeInactive: true), t => t.Name.EndsWith("AB", StringComparison.Ordinal));

        // Filling with props again after a fill without them must give three live props, not six
        // and not the dead ones.
        button.Set(clip, "bass", "long", bundle);
        Assert.Equal(3, iconAvatar.motionObjects.Count(r => r.Loaded.IsAlive()));
        m_Run.Host.Step(3);
        Assert.Equal(IconAvatarAsset.ButtonAnimationState, CurrentState(iconAvatar));
    }

    [Fact]
    public void A_bundle_without_a_prop_list_plays_without_props_and_logs_nothing_and_an_unreadable_one_logs_an_error()
    {
        var button = Buttons[3];
        var iconAvatar = button.animationButtonIconAvatar!;
        var clip = BuiltIn().AnimationClip;
        using var bare = Bare();
        // Counted beforehand, so that errors logged earlier in the run do not matter.
        var errors = m_Run.App.LogSink.Entries.Count(e => e.Level == LogLevel.Error);

        button.Set(clip, "bare", "short", bare);
        Assert.Empty(iconAvatar.motionObjects);
        Assert.Equal(errors, m_Run.App.LogSink.Entries.Count(e => e.Level == LogLevel.Error));

        // The text is not valid JSON, so a prop list is present but cannot be parsed, unlike the
        // bundle above that has none. The mannequin must go on playing in both cases.
        using var unreadable = PropFixtures.Custom("{ not a list");
        button.Set(clip, "unreadable", "short", unreadable);
        Assert.Empty(iconAvatar.motionObjects);
        Assert.Contains(m_Run.App.LogSink.Entries, e => e.Level == LogLevel.Error
            && e.Message.Contains("cannot be read; the motion goes on without props", StringComparison.Ordinal));
        m_Run.Host.Step(2);
        Assert.Equal(IconAvatarAsset.ButtonAnimationState, CurrentState(iconAvatar));
    }

    /// <summary>
    /// Columns are motion id, kind, height and colour. The id decides the height and the kind the
    /// colour: the made-up id stands at -0.4, and "LONG" and "Jump" find their colours despite the
    /// capitals.
    /// </summary>
    public static TheoryData<string, string, float, BasicColor.Kind> Fills => new()
    {
        { SitOnTheFloor, "pose", -0.25f, BasicColor.Kind.Yellow },
        { "cc4b5410-a718-4ca6-a1ac-f0ec4d27bfd1", "LONG", -0.25f, BasicColor.Kind.Pink },
        { "7a552b7b-a93c-46e4-b16e-2e9182964214", "walk", -0.18f, BasicColor.Kind.EmeraldGreen },
        { "b6858f2d-9b1d-4352-b314-80a4a9f0f602", "Jump", -0.18f, BasicColor.Kind.EmeraldGreen },
        { "no-such-motion", "dance", -0.4f, BasicColor.Kind.Yellow },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_fill_stands_the_mannequin_by_the_height_table_facing_the_camera_in_the_colour_of_its_kind(
        string motionId, string kind, float height, BasicColor.Kind colour)
    {
        var button = Buttons[4];
        var iconAvatar = button.animationButtonIconAvatar!;
        // Read before the fill, to show that filling changes the body's colour and leaves the eye
        // material alone.
        var eye = iconAvatar.eye;
        // The clip is the same for each row, so a difference in height can come only from the id.
        button.Set(BuiltIn().AnimationClip, motionId, kind, null);

        Assert.Equal(motionId, button.MotionId);
        Assert.Equal(new Vector3(0, height, 1), iconAvatar.Transform.LocalPosition);
        // Turned half round, the mannequin's front (+z) faces the room's camera (-z).
        var front = Vector3.Transform(Vector3.UnitZ, iconAvatar.Transform.Rotation);
        // Below -0.99 allows a turn of about 8 degrees away from straight at the camera.
        Assert.True(front.Z < -0.99f, $"the mannequin faces {front}");
        var materials = iconAvatar.body!.SharedMaterials;
        Assert.Same(eye, materials[0]);
        Assert.Same(MaterialManager.GetMainColorMaterial(colour), materials[1]);
        // Without this, a colour with no material would pass the line above, as null is the same
        // as null.
        Assert.NotNull(materials[1]);
    }

    private static string CurrentState(AnimationButtonIconAvatar iconAvatar)
    {
        // Layer 0 is the one looked at. A different state gives "other", so a failed comparison
        // shows a readable value.
        var info = iconAvatar.animator!.GetCurrentAnimatorStateInfo(0);
        return info.IsName(IconAvatarAsset.ButtonAnimationState) ? IconAvatarAsset.ButtonAnimationState : "other";
    }

    private static AssetBundle Bare()
    {
        // A fresh name for each call keeps bundles from overwriting one another.
        var path = Path.Combine(Engine.Storage.AppFolders.TemporaryCachePath, $"bare-{Guid.NewGuid():N}.bundle");
        // Holds a model but no prop list, the case the test needs. The caller owns the opened
        // bundle and disposes of it.
        new BundleBuilder("bare")
            .Add("Hat", BundleAssetKind.Model, "models/Hat.glb", PropModelDecoder.ModelBytes("Hat"))
            .WriteTo(path);
        return AssetBundle.Open(path);
    }
}
