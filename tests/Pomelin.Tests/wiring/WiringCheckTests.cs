/*
 * Tests the wiring check, the path resolver and the source scan against small inputs whose right
 * answers are known. The walk tests register a scene with deliberate gaps, load it, and let
 * WiringWalk collect findings, which are compared by field, holder and problem. The source test
 * writes a sample file to a temporary folder and reads it back through AppSource. The rig and the
 * folder belong to one test and are released in Dispose.
 */
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Controls;
using Pomelin.Shell;
using Pomelin.Tests.Shell;

namespace Pomelin.Tests.Wiring;

/// <summary>A behaviour with one field of each kind the wiring rule tells apart.</summary>
public sealed class WiringFixture : Behaviour
{
    /// <summary>
    /// Set to the root object in BuildFixture, so it is the case that must give no finding.
    /// </summary>
    public GameObject? wired;
    public Image? unwired;
    /// <summary>
    /// An empty list passes the check; only a null slot in it makes a finding.
    /// </summary>
    public List<Sprite?> pictures = new();

    [OptionalWiring("the fixture's optional field")]
    public Sprite? optional;

    /// <summary>
    /// Left null like the optional field above, and skipped because of its attribute although its
    /// type alone would count as wired.
    /// </summary>
    [Inject] public Camera? injected;

    /// <summary>
    /// Neither a delegate nor a string is a wired type, so the null here is not reported.
    /// </summary>
    public Action? callback;
    public string name = "";

    // Runtime state: not public, so never a finding.
    private GameObject? m_State = null;

    public GameObject? State => m_State;
}

/// <summary>The wiring check itself: what it finds in a small scene of the test's own, and how it reads source text.</summary>
public sealed class WiringCheckTests : IDisposable
{
    private const string FIXTURE_SCENE = "Scenes/WiringFixture";

    private readonly ShellTestRig m_Rig = new();
    private readonly string m_Source = Directory.CreateTempSubdirectory("pomelin-wiring-source-").FullName;

    public void Dispose()
    {
        m_Rig.Dispose();
        Directory.Delete(m_Source, recursive: true);
    }

    // One fixture left partly unwired, and one of the app's behaviours left without its button.
    private static void BuildFixture(Scene scene)
    {
        // The names and parents matter: findings give the holder as a path, such as Root/Guard.
        var root = new GameObject("Root");
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(root.Transform);
        var fixture = holder.AddComponent<WiringFixture>();
        fixture.wired = root;
        fixture.pictures.Add(UiSprites.Solid(new Color32(1, 2, 3, 255), "picture"));
        // The picture fills slot 0 and this null is slot 1, which gives the problem text "a list
        // whose slot 1 is none".
        fixture.pictures.Add(null);
        var guard = new GameObject("Guard");
        guard.Transform.SetParent(root.Transform);
        // With its object inactive, the guard is reached only because the walk includes inactive
        // objects.
        guard.SetActive(false);
        guard.AddComponent<ScreenGuard>();
    }

    private WiringWalk WalkTheFixture()
    {
        SceneManager.Register(FIXTURE_SCENE, BuildFixture);
        m_Rig.Host.RunTask(SceneManager.LoadSceneAsync(FIXTURE_SCENE));
        // The wiring rule applies to a scene that is built and awake, so the host steps on before
        // the walk looks.
        m_Rig.Host.Step(2);
        // Naming assemblies replaces the default, so both are needed: the app's for ScreenGuard
        // and the tests' own for WiringFixture.
        var walk = new WiringWalk(WiringCheck.AppAssembly, typeof(WiringFixture).Assembly);
        walk.Visit("the fixture");
        return walk;
    }

    [Fact]
    public void Empty_scene_wired_fields_are_found_with_their_object_scene_and_declaration_and_nothing_else()
    {
        var walk = WalkTheFixture();

        // Findings come in the order components and fields are met, so they are sorted before
        // comparing. The optional, injected and callback fields are null too, and their absence
        // here proves the exclusions.
        Assert.Equal(new[] { "ScreenGuard.originalButton", "WiringFixture.pictures", "WiringFixture.unwired" },
            walk.Findings.Select(f => f.Field).Order(StringComparer.Ordinal));
        var guard = walk.Findings.Single(f => f.Field == "ScreenGuard.originalButton");
        // The declaration includes a line number, so moving the field within ScreenGuard.cs means
        // changing this text.
        Assert.Equal(("Root/Guard", "none", "src/Pomelin/shell/controls/ScreenGuard.cs:10"), (guard.Holder, guard.Problem, guard.Declared));
        Assert.Contains(FIXTURE_SCENE, guard.Where);
        Assert.Equal("a list whose slot 1 is none", walk.Findings.Single(f => f.Field == "WiringFixture.pictures").Problem);
        Assert.Contains(FIXTURE_SCENE, walk.VisitedScenes);
    }

    [Fact]
    public void The_same_object_seen_again_is_one_finding()
    {
        var walk = WalkTheFixture();
        // The second visit has another moment text, but findings are matched on field and holder
        // alone, so the count stays 3 and does not become 6.
        walk.Visit("the fixture again");

        Assert.Equal(3, walk.Findings.Count);
    }

    [Fact]
    public void The_unwired_behaviour_says_so_in_the_log_when_it_is_used()
    {
        WalkTheFixture();
        var guard = EngineObject.FindFirstObjectByType<ScreenGuard>(includeInactive: true)!;
        var popUp = new GameObject("PopUp");

        guard.SetClosingMyselfOnTouchScreenGuard(popUp);
        // The repeated call is deliberate: two uses must leave one error. Any other error logged
        // by the rig would also break the count.
        guard.SetClosingMyselfOnTouchScreenGuard(popUp);

        var errors = m_Rig.LogSink.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Single(errors);
        Assert.Contains("ScreenGuard.originalButton is not wired on 'Guard'", errors[0].Message);
    }

    /// <summary>
    /// A trailing slash asks for a folder, which must exist. The last case differs from a resolving
    /// one only by its extension.
    /// </summary>
    [Theory]
    [InlineData("GUI/Dialog", true)]
    [InlineData("Scenes/PlayScene", true)]
    [InlineData("Animators/CharacterController", true)]
    [InlineData("Sound/tap_normal", true)]
    [InlineData("Vehicles/Skateboard.glb", true)]
    [InlineData("Motions/Normal", true)]
    [InlineData("Textures/Icon/", true)]
    [InlineData("GUI/Buttons/button_nothing", false)]
    [InlineData("Textures/Nothing/", false)]
    [InlineData("Sound/tap_normal.ogg", false)]
    public void A_path_resolves_to_a_registration_a_content_file_with_or_without_its_extension_or_a_folder(string path, bool resolves)
    {
        PomelinApp.Register();

        Assert.Equal(resolves, ResourcePaths.Resolves(path));
    }

    [Fact]
    public void Source_text_gives_loader_paths_and_term_keys_but_not_comments_or_interpolations()
    {
        // The folder repeats the src/Pomelin layout because the expected locations start with that
        // path.
        var folder = Path.Combine(m_Source, "src", "Pomelin", "shell");
        Directory.CreateDirectory(folder);
        File.WriteAllLines(Path.Combine(folder, "Sample.cs"), new[]
        {
            "// \"GUI/Commented\" is only mentioned",
            "var a = ContentSprite(\"GUI/Missing\", '\"', $\"GUI/{name}\", @\"GUI/Verbatim\");",
            "var b = \"not a path\" + \"GUI/Buttons/button_back\";",
            "var c = LocalizationService.GetText(\"Play/No_Such_Term\"); helper.androidTerm = \"HelpScreen/AndroidCamera\";",
        });
        PomelinApp.Register();
        var source = AppSource.Read(Path.Combine(m_Source, "src", "Pomelin"));

        // Only paths found in the sample are compared, whatever else Collect returns.
        var paths = ResourcePaths.Collect(source).Where(p => p.Where.StartsWith("src/Pomelin/shell/Sample.cs", StringComparison.Ordinal));
        var keys = TermKeys.InSource(source);

        Assert.Equal(new[] { ("GUI/Missing", "src/Pomelin/shell/Sample.cs:2"), ("GUI/Buttons/button_back", "src/Pomelin/shell/Sample.cs:3") },
            paths.Select(p => (p.Path, p.Where)));
        // GetText matches are listed before term-member matches, so the order follows the pattern
        // and not the place in the text.
        Assert.Equal(new[] { "Play/No_Such_Term", "HelpScreen/AndroidCamera" }, keys.Select(k => k.Key));
    }
}
