/*
 * Checks which locomotion sets the screen lists, in what order and with which icons. The test
 * fills the package repository and writes an icon file before it opens the app, then goes through
 * the hub's locomotion button and reads the result from the screen's child objects. Entries and
 * Icon find things by the entry's object name, which the screen takes from the set. Set, Package
 * and WriteIcon make the data.
 */
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>The locomotion set screen of the running app, opened through the avatar-setting hub as the motion screen opens it.</summary>
public sealed class LocomotionSetScreenTests : IDisposable
{
    private readonly AvatarLibraryRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// Looked up afresh at each use. Inactive objects count, because the back button leaves the
    /// screen in place but switched off.
    /// </summary>
    private static LocomotionSetScreen Screen => EngineObject.FindFirstObjectByType<LocomotionSetScreen>(includeInactive: true)!;

    private static AvatarSettingScreenController Hub => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;

    [Fact]
    public void The_list_shows_a_set_shared_by_two_packages_once_with_downloaded_built_in_and_missing_icons()
    {
        // The three sets cover the three icon outcomes: a file in the data folder, a built-in
        // picture whose path serves as both address and file, and a file that is nowhere.
        var downloaded = Set("walk-style", "Breezy walk", "https://cdn.example/icons/breezy.png", "breezy_icon.png");
        var builtIn = Set("built-in-style", "Plain walk", "GUI/Buttons/button_jump", "GUI/Buttons/button_jump");
        var missing = Set("missing-style", "Lost walk", "https://cdn.example/icons/lost.png", "lost_icon.png");
        // Only this icon is written; lost_icon.png stays absent, which makes the fallback case.
        WriteIcon("breezy_icon.png", new Color32(10, 200, 30, 255));
        var packages = MotionPackageRepository.Instance!.LoadedMotionPackages!;
        packages.Add(Package("p1", downloaded));
        packages.Add(Package("p2", builtIn));
        // Shared with the first package: the same set by id, in a copy of its own.
        packages.Add(Package("p3", Set("walk-style", "Breezy walk", downloaded.Icon, downloaded.IconFile)));
        packages.Add(Package("p4", missing));
        // This package holds a set but has no bonus, so the set must stay off the list.
        packages.Add(Package("p5", Set("no-bonus", "Hidden walk", "", ""), hasBonus: false));
        m_Run.Open();

        Hub.OnLocomotionButtonClicked();
        m_Run.Host.Step(2);
        Assert.Same(Screen.GameObject, Hub.CurrentScreen);
        var owned = LocomotionSetRepository.Instance!.GetOwnedLocomotionSets().Select(s => s.Name).ToList();
        Assert.Equal(owned, Entries().Select(e => e.Name));
        Assert.Single(Entries(), e => e.Name == "Breezy walk");
        Assert.DoesNotContain(Entries(), e => e.Name == "Hidden walk");
        // Five packages give three entries here: p3 repeats the id of p1 and p5 has no bonus. Only
        // the tail is compared, so sets listed ahead of these do not matter.
        Assert.Equal(["Breezy walk", "Plain walk", "Lost walk"], Entries().Select(e => e.Name).TakeLast(3));
        Assert.All(Entries(), e => Assert.Equal(e.Name, e.GetComponentInChildren<Label>()!.Text));

        // The colour proves that the picture came from the written file, not from the entry's own
        // sprite.
        Assert.Equal(new Color32(10, 200, 30, 255), Pixel(Icon("Breezy walk").OverrideSprite!));
        Assert.Equal(MotionIcons.LoadContent("GUI/Buttons/button_jump").Width, Icon("Plain walk").OverrideSprite!.Texture!.Width);
        // The missing icon falls back to the entry's own picture; the entries after it are still made.
        Assert.Null(Icon("Lost walk").OverrideSprite);
        Assert.NotNull(Icon("Lost walk").Sprite);
        m_Run.Driver.AssertVisible(Icon("Lost walk").GameObject);

        // Shown again, the list is made afresh rather than added to.
        m_Run.PastTheTapGuard();
        m_Run.Driver.Click("LocomotionSetBackButton");
        m_Run.Host.Step(2);
        Assert.False(Screen.GameObject.ActiveSelf);
        Hub.OnLocomotionButtonClicked();
        m_Run.Host.Step(2);
        // Entries left over from the first showing would make this list longer than the owned one.
        Assert.Equal(owned, Entries().Select(e => e.Name));
    }

    /// <summary>
    /// Children are read in sibling order, so comparisons with this list check the order as well as
    /// the content.
    /// </summary>
    private static List<GameObject> Entries()
    {
        var parent = Screen.locomotionSetIconsParent!.Transform;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject).ToList();
    }

    /// <summary>
    /// Single throws when a name is missing or listed twice, so names must be unique among the
    /// entries.
    /// </summary>
    private static Image Icon(string name) => Entries().Single(e => e.Name == name).GetComponentInChildren<Image>()!;

    /// <summary>
    /// One corner pixel is enough, since WriteIcon fills the whole picture with one colour.
    /// </summary>
    private static Color32 Pixel(Sprite sprite) => ((Texture2D)sprite.Texture!).GetPixel(0, 0);

    private void WriteIcon(string file, Color32 colour)
    {
        var icon = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                icon.SetPixel(x, y, colour);
            }
        }
        Directory.CreateDirectory(m_Run.App.DataFolder);
        File.WriteAllBytes(Path.Combine(m_Run.App.DataFolder, file), icon.EncodeToPng());
    }

    /// <summary>
    /// Both languages get the same name, so the name checks hold whichever of the two is in use.
    /// </summary>
    private static LocomotionSet Set(string id, string name, string icon, string iconFile) => new()
    {
        Id = id,
        Names = new Dictionary<string, string?> { ["en"] = name, ["ja"] = name },
        Icon = icon,
        IconFile = iconFile,
    };

    private static MotionPackage Package(string id, LocomotionSet set, bool hasBonus = true) => new()
    {
        Id = id,
        Names = new Dictionary<string, string?> { ["en"] = id, ["ja"] = id },
        HasBonus = hasBonus,
        LocomotionSet = set,
    };
}
