/*
 * Drives the running app's avatar library through an AvatarLibraryRun and checks the tiles, the
 * banner, the add button and the room's picture against the library's data. A case first arranges
 * the library, then opens the screen, clicks through the driver, and steps frames or waits for the
 * set-up before it asserts. The order matters because the tiles are compared with the library as
 * it stood at opening. The library, the current avatar and the screen are reached through static
 * members of AvatarLibraryRun, so the cases share that state with the app instead of holding
 * copies.
 */
using System.Globalization;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Icon;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>The library's grid, its banner, the add button's limit and the room's picture, in the running app.</summary>
public sealed class AvatarSelectGridTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row gets its
    /// own run, and Dispose ends it before the next row starts one.
    /// </summary>
    private readonly AvatarLibraryRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// Read anew at each use, so it is meaningful once m_Run.Open() has brought the screen up.
    /// </summary>
    private static AvatarSelectScreen Screen => AvatarLibraryRun.Screen;

    /// <summary>
    /// The current official avatar (the newest) and <paramref name="count"/> - 1 of the test's own, numbered from the
    /// oldest; the first two share a time, so of those the later in the library comes first.
    /// </summary>
    private List<MyAvatar> FillLibrary(int count)
    {
        var library = AvatarLibraryRun.Library.LoadedMyAvatars!;
        // Taken before the list is cleared, because it is put back below as one of the entries.
        var current = AvatarLibraryRun.Library.CurrentMyAvatar!;
        library.Clear();
        // With no avatars wanted the list stays empty, without even the current one, and there is
        // nothing to expect in the tiles.
        if (count == 0)
        {
            return [];
        }
        var added = new List<MyAvatar>();
        // Starts at 1 because the current avatar makes up the count: for 37 the loop adds numbers
        // 1 to 36.
        for (var number = 1; number < count; number++)
        {
            // Numbers 1 and 2 both get minute 1, the others their own number, so one tie exists as
            // soon as count is 3 or more.
            var minutes = number == 2 ? 1 : number;
            added.Add(m_Run.AddAvatar(number, AvatarLibraryRun.BaseTime.AddMinutes(minutes)));
        }
        // Added last although it is the newest, so a grid that merely followed the list's order
        // would not pass.
        library.Add(current);
        // Newest first; the equal pair later-in-library first.
        var expected = new List<MyAvatar> { current };
        // Skips the tied pair and turns the rest round. For count 37 this gives 36 down to 3, and
        // the next line appends 2 and then 1, so number 1 ends at index 36, just past the last
        // tile.
        expected.AddRange(added.Skip(2).Reverse());
        expected.AddRange(added.Take(2).Reverse());
        return expected;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(36)]
    [InlineData(37)]
    public void The_grid_shows_the_newest_36_then_empty_slots_with_the_banner_and_the_add_limit(int count)
    {
        // Has to come before Open, since the expected order is that of the library the screen
        // finds when it opens.
        var expected = FillLibrary(count);
        var additions = 0;

        m_Run.Open();
        // Replaces the handler with a counter, so a permitted click is counted here and does not
        // lead on to another screen.
        Screen.OnPostAddAvatarButtonClick = () => additions++;

        Assert.Equal(Constants.MAX_MY_AVATAR, Screen.buttons.Count);
        Assert.Equal(Constants.MAX_MY_AVATAR, Screen.myAvatarParent!.Transform.ChildCount);
        // For 37 avatars this is 36, so the last expected entry is left out of the comparison and
        // no tile is expected to be empty.
        var shown = Math.Min(count, Constants.MAX_MY_AVATAR);
        for (var i = 0; i < Constants.MAX_MY_AVATAR; i++)
        {
            var tile = Screen.buttons[i];
            if (i < shown)
            {
                Assert.Same(expected[i], tile.MyAvatar);
                Assert.False(tile.noAvatar!.ActiveSelf);
                // The first tile holds the official avatar, whose name is not read as a number.
                // The others are named "Avatar N", and the N after the prefix must match the
                // number in the tile's icon, which proves that picture and data belong together.
                if (i > 0)
                {
                    Assert.Equal(int.Parse(expected[i].Name!["Avatar ".Length..], CultureInfo.InvariantCulture), AvatarLibraryRun.IconNumber(tile));
                }
            }
            else
            {
                Assert.True(tile.IsEmptySlot, $"tile {i} should be an empty slot");
                Assert.True(tile.noAvatar!.ActiveSelf);
                Assert.False(tile.cursor!.ActiveSelf);
            }
            Assert.False(tile.nameText!.GameObject.ActiveSelf);
            Assert.False(tile.sizeText!.GameObject.ActiveSelf);
        }
        // 1 is the top of the scroll area, so the newest avatars are in view at opening.
        Assert.Equal(1f, Screen.myAvatarBoxScrollRect!.VerticalNormalizedPosition, 3);

        var banner = Screen.limitedNumberOfAvatarArea!;
        // Strictly more than the maximum: at exactly 36 the banner stays hidden, since nothing is
        // left out.
        Assert.Equal(count > Constants.MAX_MY_AVATAR, banner.ActiveSelf);
        if (banner.ActiveSelf)
        {
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, ScriptLocalization.AvatarSetting.DisplayingLimitedNumberOfAvatars, 37, 36),
                banner.GetComponentInChildren<Engine.UI.Text.Label>()!.Text);
        }

        m_Run.Driver.Click("AddAvatarButton");
        m_Run.Host.Step(2);
        // The add limit sets in one avatar earlier than the banner: 36 already refuses with a
        // dialog, while 37 refuses and shows the banner as well.
        if (count >= Constants.MAX_MY_AVATAR)
        {
            Assert.Equal(ScriptLocalization.AvatarSetting.Don_t_Be_Greedy_, AvatarLibraryRun.DialogMessage());
            Assert.Equal(0, additions);
        }
        else
        {
            Assert.Null(AvatarLibraryRun.DialogMessage());
            Assert.Equal(1, additions);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void An_empty_slot_takes_a_tap_without_sound_selection_or_load(int count)
    {
        FillLibrary(count);
        m_Run.Open();
        var current = AvatarLibraryRun.Library.CurrentMyAvatar;
        var avatar = AvatarLibraryRun.Avatar;
        // The list of sounds keeps growing through the run, so the test compares its length before
        // and after the tap.
        var sounds = m_Run.Sounds.Count;

        // The avatars fill indexes 0 to count - 1, so index count is the first empty slot: tile 0
        // for an empty library, tile 2 for two avatars.
        m_Run.Driver.Click(Screen.buttons[count].GameObject);
        // Gives a wrongly started load or sound a few frames to show itself before the checks.
        m_Run.Host.Step(5);

        Assert.Equal(sounds, m_Run.Sounds.Count);
        Assert.Same(current, AvatarLibraryRun.Library.CurrentMyAvatar);
        Assert.Same(avatar, AvatarLibraryRun.Avatar);
        Assert.False(Screen.IsSettingUpAvatar);
        Assert.All(Screen.buttons.Skip(count), tile => Assert.False(tile.cursor!.ActiveSelf));
    }

    [Fact]
    public void A_tile_tap_clicks_moves_the_frame_stores_the_choice_and_loads_it_into_the_room_even_when_current()
    {
        m_Run.Open();
        var avatars = AvatarLibraryRun.Library.LoadedMyAvatars!;
        // Single also proves that exactly one tile carries the frame when the screen opens.
        var currentTile = Screen.buttons.Single(t => t.cursor!.ActiveSelf);
        Assert.Same(AvatarLibraryRun.Library.CurrentMyAvatar, currentTile.MyAvatar);
        var first = AvatarLibraryRun.Avatar!;

        // The current one again: loaded anew.
        var sounds = m_Run.Sounds.Count;
        m_Run.Driver.Click(currentTile.GameObject);
        m_Run.WaitForSetUp();
        // Looks past the sounds heard before the tap and demands exactly one new one.
        Assert.Equal(SoundManager.SoundNames.Click, Assert.Single(m_Run.Sounds.Skip(sounds)));
        // The id is the same before and after, so the proof of a fresh load is that the earlier
        // avatar object is gone.
        Assert.False(first.IsAlive());
        Assert.Equal(currentTile.MyAvatar!.AvatarId, AvatarLibraryRun.Avatar!.AvatarId);

        var other = Screen.buttons.First(t => !t.IsEmptySlot && t != currentTile);
        // Two taps in quick succession would meet the guard against repeated taps, and the second
        // choice would not count.
        m_Run.PastTheTapGuard();
        m_Run.Driver.Click(other.GameObject);
        m_Run.WaitForSetUp();

        Assert.Same(other.MyAvatar, AvatarLibraryRun.Library.CurrentMyAvatar);
        Assert.Equal(other.MyAvatar!.AvatarId, AvatarLibraryRun.Avatar!.AvatarId);
        // The choice must also reach the stored preferences, not just the repository's memory.
        Assert.Equal(other.MyAvatar.AvatarId, AppPreferences.Current.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR));
        // Comparing whole sequences proves both that the frame came to the new tile and that it
        // left the old one.
        Assert.Equal(new[] { other }, Screen.buttons.Where(t => t.cursor!.ActiveSelf));
        // Choosing changes which avatar is current but neither adds nor removes entries.
        Assert.Equal(4, avatars.Count);
    }

    [Fact]
    public void A_tap_while_an_avatar_is_being_set_up_is_ignored_so_only_the_first_choice_loads()
    {
        // Two avatars imported from model files: a load that surely outlasts the frames between two taps.
        m_Run.AddModelFileAvatar(1);
        m_Run.AddModelFileAvatar(2);
        m_Run.Open();
        var tiles = Screen.buttons.Take(2).ToList();

        m_Run.Driver.Click(tiles[0].GameObject);
        // Guards the test itself: had the first load already ended, the second tap would be an
        // ordinary choice and the checks below would prove nothing.
        Assert.True(Screen.IsSettingUpAvatar, "the first set-up should still run for the second tap to fall in it");
        // The loading overlay covers the screen meanwhile; the tile's own click comes as a tap would raise it.
        tiles[1].OnClick.Invoke();
        m_Run.WaitForSetUp();
        // Leaves time after the first set-up for a second load that had been queued instead of
        // dropped.
        m_Run.Host.Step(10);

        Assert.Same(tiles[0].MyAvatar, AvatarLibraryRun.Library.CurrentMyAvatar);
        // Single covers the whole scene, so a second avatar left standing beside the first would
        // fail here too.
        Assert.Equal(tiles[0].MyAvatar!.AvatarId, Assert.Single(EngineObject.FindObjectsByType<AvatarAdjuster>()).AvatarId);
        Assert.Equal(new[] { tiles[0] }, Screen.buttons.Where(t => t.cursor!.ActiveSelf));
    }

    [Fact]
    public void The_room_camera_draws_into_the_areas_picture_made_a_square_of_1_9_times_the_area_clipped_by_it()
    {
        m_Run.Open();
        var camera = Camera.AllCameras.Single(c => c.Name == AvatarIconPhotographer.CameraName);
        var picture = Screen.avatarImageRectTransform!;
        var area = Screen.myAvatarRectTransform!;

        Assert.NotNull(camera.TargetTexture);
        // The camera's target and the picture's source must be one and the same texture, or the
        // screen would show something other than what the camera draws.
        Assert.Same(camera.TargetTexture, picture.GetComponent<Image>()!.Texture);
        Assert.True(camera.DrawsLayer(LayerMask.NameToLayer(AvatarIconPhotographer.RoomLayerName)));
        Assert.NotNull(area.GetComponent<Mask>());
        Assert.True(picture.Transform.IsChildOf(area.Transform));
        // Both sides come from the area's height, so its width plays no part: an area 100 high
        // calls for a picture of 190 by 190, and the mask cuts off what stands out.
        var side = AvatarSelectScreen.AVATAR_IMAGE_TO_AREA_HEIGHT * area.Rect.Height;
        Assert.Equal(side, picture.Rect.Width, 2);
        Assert.Equal(side, picture.Rect.Height, 2);
        // The room's ground and wall, on the room's layer, painted in the current avatar's colour.
        var room = EngineObject.FindFirstObjectByType<AvatarRoom>()!;
        Assert.Equal(AvatarIconPhotographer.RoomLayerName, LayerMask.LayerToName(room.wall!.Layer));
        Assert.Equal(AvatarIconPhotographer.RoomLayerName, LayerMask.LayerToName(room.ground!.Layer));
        var colour = AvatarLibraryRun.Library.CurrentMyAvatar!.BasicColor!.Color;
        // The colour is read back through the name of the wall's material, which ends in the
        // colour's name.
        Assert.Equal($"BasicColor/Main/{colour}", room.wall.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Name);
        // The avatar stands in the room, in the camera's view.
        var point = camera.WorldToScreenPoint(AvatarLibraryRun.Avatar!.Transform.Position);
        Assert.InRange(point.X, 0, camera.PixelWidth);
        Assert.InRange(point.Y, 0, camera.PixelHeight);
        // A point behind the camera can also project inside the picture's bounds, so the depth has
        // to be positive as well.
        Assert.True(point.Z > 0);
    }
}
