/*
 * Drives the start-up from the logo through the splash message and the terms to play, frame by
 * frame in a headless engine. Some tests load the app's own scenes with the real repositories. The
 * others use LoadTestSplash, which builds a small splash around a ScriptedInitializer, so that the
 * test decides when initialisation ends and whether the terms step fails. Both then run until
 * InPlay holds or a dialog's OkPanel appears. The system language comes from an environment
 * variable shared by the whole process, so its earlier value is saved first and put back in
 * Dispose.
 */
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Shell;

/// <summary>A start-up initialiser whose sequence ends when the test says and whose terms step can fail.</summary>
public sealed class ScriptedInitializer : Behaviour, IUserInitializer
{
    /// <summary>
    /// ShowTermsIfNeeded waits for this, so a false value holds the flow on the splash until the
    /// test sets it.
    /// </summary>
    public bool IsInitialized { get; set; }

    /// <summary>
    /// Each failing call uses up one: with 1, the first call throws and the second completes.
    /// </summary>
    public int FailuresLeft { get; set; }

    public List<double> CalledAtMilliseconds { get; } = new();

    public async Task ShowTermsIfNeeded()
    {
        // Noted before the wait, so the time is that of the request and not of its completion, and
        // failed calls are counted too.
        CalledAtMilliseconds.Add(Time.UnscaledElapsed * 1000);
        // The token ends the wait when this object is destroyed, for instance with its scene, so
        // it does not go on polling.
        await Pomelin.Engine.Tasks.Wait.Until(() => IsInitialized, DestroyCancellationToken);
        if (FailuresLeft > 0)
        {
            FailuresLeft--;
            throw new InvalidOperationException("no user settings to read");
        }
    }
}

public sealed class SplashFlowTests : IDisposable
{
    private const string TEST_SPLASH = "Scenes/TestSplash";

    private readonly string? m_PreviousLanguage = Environment.GetEnvironmentVariable(SystemLanguage.OverrideVariable);
    private readonly ShellTestRig m_Rig = new();
    private readonly RecordingProcessLauncher m_Launcher = new();

    public SplashFlowTests()
    {
        // The driver's event system must outlive the logo scene, as the app's own does.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
        ExternalLinks.Opener = new Pomelin.Engine.Platform.UrlOpener(m_Launcher);
        ExternalLinks.StorePageAddress = "https://store.example/pomelin";
        PomelinScenes.RegisterAll();
        // The start-up initialiser needs the login cookie read, as the app's start does; none is stored.
        LoginCookie.LoadAsync(new InMemoryProtectedStore()).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        m_Rig.Dispose();
        // A saved null removes the variable again, which is how it was if it had not been set.
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, m_PreviousLanguage);
    }

    private static string[] Loaded() => SceneManager.LoadedScenes.Select(s => s.Path).ToArray();

    /// <summary>
    /// Order and number both count: a splash scene still loaded beside these two makes this false.
    /// </summary>
    private static bool InPlay() => Loaded().SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY });

    /// <summary>
    /// Registers a splash scene built for this call and loads it. The scene callback runs during
    /// the load, so the initialiser is assigned by the time it is returned. The terms step comes at
    /// the earliest about 500 ms later, which leaves callers time to change the initialiser or the
    /// settings after loading.
    /// </summary>
    private ScriptedInitializer LoadTestSplash(float duration, bool initialized = true)
    {
        ScriptedInitializer? initializer = null;
        SceneManager.Register(TEST_SPLASH, _ =>
        {
            var safeArea = AppCanvas.Create();
            var group = new GameObject("Message");
            group.Transform.SetParent(safeArea.Transform, worldPositionStays: false);
            initializer = new GameObject("Initializer").AddComponent<ScriptedInitializer>();
            initializer.IsInitialized = initialized;
            var controller = new GameObject("Controller").AddComponent<SplashMessageController>();
            controller.splashScreen = group.AddComponent<CanvasGroup>();
            controller.duration = duration;
            // As the app's own splash scene does.
            ServiceScope.Installed!.Inject(controller);
        });
        m_Rig.Host.RunTask(SceneManager.LoadSceneAsync(TEST_SPLASH));
        return initializer!;
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "同意して始める")]
    [InlineData("en_US.UTF-8", "Agree and continue")]
    public void Logo_splash_terms_and_the_first_entry_into_play(string systemLanguage, string agree)
    {
        // Set before the logo scene loads, because the rig itself has chosen English; the Japanese
        // row passes only if the start-up takes the language from the system.
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, systemLanguage);
        m_Rig.Host.RunTask(SceneManager.LoadSceneAsync(PomelinScenes.SCENE_LOGO));
        var logo = EngineObject.FindFirstObjectByType<SplashLogoController>()!;
        m_Rig.Host.Step();
        // After a single further 10 ms frame the logo must still be almost transparent, so it
        // fades in and does not start at full strength.
        Assert.True(logo.splashScreen!.Alpha < 0.1f);

        m_Rig.Host.RunUntil(() => Loaded().SequenceEqual(new[] { SceneLoader.SCENE_SPLASH_MESSAGE }));
        var caution = m_Rig.Driver.FindByText(ScriptLocalization.Splash.Caution);
        m_Rig.Driver.AssertHidden(caution); // faded out at first
        m_Rig.Host.Advance(SplashMessageController.FADE_SECONDS * 1000);
        m_Rig.Driver.AssertVisible(caution);
        m_Rig.Host.RunUntil(() => m_Rig.Driver.TryFind("OkPanel") is not null);
        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Message"), ScriptLocalization.Splash.AgreeTermsBody);
        Assert.False(InPlay());

        // The text search finds the label, and its parent is the button that takes the click.
        m_Rig.Driver.Click(m_Rig.Driver.FindByText(agree).Transform.Parent!.GameObject);
        m_Rig.Host.RunUntil(InPlay, maxFrames: 100);

        Assert.True(InPlay());
        Assert.True(UserSettingRepository.Instance!.UserSetting!.HasAgreementToTerms);
    }

    [Fact]
    public void Terms_agreed_once_are_not_asked_again()
    {
        // A second start: the account and the settings are stored.
        m_Rig.Host.RunTask(UserAccountRepository.Instance!.InitData());
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetAgreementToTerms(true);

        m_Rig.Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_SPLASH_MESSAGE));
        // Nothing clicks a dialog here, so if the terms were asked again, play would not be
        // reached within the 1000 frames, or 10 s.
        m_Rig.Host.RunUntil(InPlay, maxFrames: 1000);

        Assert.True(InPlay());
    }

    /// <summary>
    /// The expected start is the later of the display time and 500 ms: 2.0 s gives 2000, while 0.2
    /// s and even -1 s give 500.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 2000)]
    [InlineData(0.5f, 500)]
    [InlineData(0.2f, 500)]
    [InlineData(-1f, 500)]
    public void The_terms_step_begins_after_the_display_time_and_never_before_the_fade_has_ended(float duration, double expected)
    {
        var start = m_Rig.NowMilliseconds;
        var initializer = LoadTestSplash(duration);

        m_Rig.Host.RunUntil(() => initializer.CalledAtMilliseconds.Count > 0);

        // The clock was read before the scene load, so the 40 ms allowance, four frames, has to
        // cover the load as well.
        Assert.InRange(initializer.CalledAtMilliseconds[0] - start, expected, expected + 40);
        Assert.DoesNotContain(m_Rig.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Play_waits_for_the_initialiser_when_it_ends_after_the_display_time()
    {
        var initializer = LoadTestSplash(0.5f, initialized: false);
        // Three seconds is far beyond the 0.5 s display time, so only the unfinished initialiser
        // can be holding play back.
        m_Rig.Host.Advance(3000);
        Assert.False(InPlay());

        initializer.IsInitialized = true;
        m_Rig.Host.RunUntil(InPlay, maxFrames: 20);

        Assert.True(InPlay());
    }

    [Fact]
    public void A_failed_terms_step_is_reported_in_a_dialog_and_tried_again()
    {
        var initializer = LoadTestSplash(0.5f);
        initializer.FailuresLeft = 1;

        m_Rig.Host.RunUntil(() => m_Rig.Driver.TryFind("OkPanel") is not null);
        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Message"), ScriptLocalization.Account.UnexpectedError);
        Assert.True(m_Rig.LogSink.Contains(LogLevel.Error, "no user settings to read"));
        Assert.False(InPlay());

        m_Rig.Driver.Click(m_Rig.Driver.Find("OkPanel/Button"));
        m_Rig.Host.RunUntil(InPlay, maxFrames: 20);

        // One call failed and one was made after the dialog was confirmed, so the retry repeats
        // the terms step once and does not loop.
        Assert.Equal(2, initializer.CalledAtMilliseconds.Count);
        Assert.True(InPlay());
    }

    [Fact]
    public void With_an_update_demanded_the_app_stays_on_the_splash_and_the_dialog_opens_the_store_page_each_time()
    {
        LoadTestSplash(0.5f);
        // Set after the load but before the terms step is due, so the flow has to look at the flag
        // when the display time is over and not only when the scene starts.
        UserSettingRepository.Instance!.NeedToUpdateApplication = true;

        m_Rig.Host.RunUntil(() => m_Rig.Driver.TryFind("OkPanel") is not null);
        m_Rig.Driver.AssertText(m_Rig.Driver.Find("Title"), ScriptLocalization.Error.UpdateRequired);
        m_Rig.Driver.Click(m_Rig.Driver.Find("OkPanel/Button"));
        m_Rig.Host.Advance(1000);

        // One click must give exactly one launch, even though the dialog has come back by now.
        Assert.Equal("https://store.example/pomelin", Assert.Single(m_Launcher.Launches).Arguments.Single());
        // The dialog is back, and play was never requested.
        m_Rig.Driver.Find("OkPanel/Button");
        Assert.Equal(new[] { TEST_SPLASH }, Loaded());
    }
}
