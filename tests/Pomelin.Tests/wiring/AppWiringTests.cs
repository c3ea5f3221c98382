using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.MotionDebug;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Testing;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using Pomelin.Tests.Play;

namespace Pomelin.Tests.Wiring;

/// <summary>
/// The app's wiring lint, after the app's own registrations: the scene-wired fields of every registered scene and
/// template (the rule is on <see cref="WiringCheck"/>), the resource paths its code names (<see cref="ResourcePaths"/>)
/// and the term keys its code names (<see cref="TermKeys"/>). The scenes are reached as a first run reaches them (logo,
/// splash message and terms, play with the tutorial skipped and the current avatar placed, the setting screen, the
/// avatar-setting scene and back); a registered scene that run does not reach is then opened alone.
/// </summary>
public sealed class AppWiringTests : IDisposable
{
    // Real time for work beside the frames (file access, model imports) on a loaded machine.
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    private readonly PlayAppRun m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_Rig.Host;

    private UiDriver Driver => m_Rig.Driver;

    [Fact]
    public void Every_scene_and_template_of_the_app_has_its_wired_fields_and_term_keys_set()
    {
        var walk = new WiringWalk();
        // An unwired field can stop the run part-way (a screen that never shows); what was found so far is still told.
        var stopped = Try(() => RunThroughTheScenes(walk), walk);
        Try(() => OpenTheOtherScenesAlone(walk), walk);
        walk.VisitTemplates();

        var unwired = walk.Findings.ToList();
        var loud = m_Rig.Rig.LogSink.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains(" is not wired ", StringComparison.Ordinal))
            .Select(e => e.Message).ToList();
        Assert.True(unwired.Count == 0 && loud.Count == 0, $"{unwired.Count} unwired fields:\n" + string.Join("\n", unwired)
            + $"\n{loud.Count} guards on unwired fields:\n" + string.Join("\n", loud));
        if (stopped is not null)
        {
            throw new InvalidOperationException("The run through the scenes stopped", stopped);
        }
        var unknownTerms = walk.TermKeys.Where(k => !LocalizationService.Table.Keys.Contains(k.Key)).ToList();
        Assert.True(unknownTerms.Count == 0, "Term keys missing from the term table:\n"
            + string.Join("\n", unknownTerms.Select(k => $"\"{k.Key}\" in {k.Where}")));
        Assert.Equal(SceneManager.RegisteredScenePaths.Order(StringComparer.Ordinal), walk.VisitedScenes.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_resource_path_the_app_code_names_resolves()
    {
        var paths = ResourcePaths.Collect(AppSource.App);

        var missing = paths.Where(p => !ResourcePaths.Resolves(p.Path))
            .GroupBy(p => p.Path, StringComparer.Ordinal)
            .Select(g => $"\"{g.Key}\" at {string.Join(", ", g.Select(p => p.Where).Distinct())}")
            .ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} resource paths resolve to nothing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_term_key_the_app_code_names_is_in_the_term_table()
    {
        // The rig reads the table from the content folder, as the app does.
        var table = LocalizationService.Table;
        var keys = TermKeys.InSource(AppSource.App).ToList();

        var missing = keys.Where(k => !table.Keys.Contains(k.Key)).Select(k => $"\"{k.Key}\" at {k.Where}").ToList();
        Assert.True(missing.Count == 0, "Term keys missing from the term table:\n" + string.Join("\n", missing));
        // The generated accessors alone name every term.
        Assert.True(keys.Count >= table.Keys.Count, $"only {keys.Count} keys found in the source for {table.Keys.Count} terms");
    }

    private void Click(string name) => m_Rig.Click(name);

    private static Exception? Try(Action run, WiringWalk walk)
    {
        try
        {
            run();
            return null;
        }
        catch (Exception e) when (e is UiDriverException or TimeoutException or InvalidOperationException)
        {
            walk.Visit("where the run stopped");
            return e;
        }
    }

    private void RunThroughTheScenes(WiringWalk walk)
    {
        Host.RunTask(SceneManager.LoadSceneAsync(PomelinScenes.SCENE_LOGO));
        Host.Step(2);
        walk.Visit("the logo");

        // The start-up initialiser reads and writes the stored data beside the frames.
        Host.RunUntilReal(() => Driver.TryFind("OkPanel") is not null, s_Deadline);
        Host.Step(2);
        walk.Visit("the terms on the splash message");
        Driver.Click(Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        Host.RunUntilReal(PlayAppRun.InPlay, s_Deadline);
        Host.Step(2);
        walk.Visit("the first entry into play");

        Click("TutorialSkipButton");
        Click(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName());
        Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null, s_Deadline);
        var avatar = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;
        Host.RunUntil(() => !avatar.IsTryingRespawn, maxFrames: 1500);
        Host.Advance(2500);
        walk.Visit("play with the avatar placed");

        Click("SettingButton");
        walk.Visit("the setting screen");
        Click("AvatarSettingButton");
        Host.RunUntil(() => SceneManager.GetSceneByName(SceneLoader.SCENE_AVATAR_SETTING) is not null, maxFrames: 100);
        Host.Step(2);
        walk.Visit("the avatar-setting scene");
        Click("BackButton");
        Host.RunUntilReal(PlayAppRun.InPlay, s_Deadline);
        Host.Step(2);
        walk.Visit("back in play");
    }

    private void OpenTheOtherScenesAlone(WiringWalk walk)
    {
        foreach (var path in SceneManager.RegisteredScenePaths.Where(p => !walk.VisitedScenes.Contains(p)).ToArray())
        {
            Host.RunTask(SceneManager.LoadSceneAsync(path));
            Host.Step(2);
            if (path == MotionDebugScene.ScenePath)
            {
                // It imports the four official avatars beside the frames.
                Host.RunUntilReal(() => EngineObject.FindObjectsByType<AvatarAdjuster>().Count == DefaultOfficialAvatars.DeepCopy().Count, s_Deadline);
                Host.Step(10);
            }
            walk.Visit(path + " opened alone");
        }
    }
}
