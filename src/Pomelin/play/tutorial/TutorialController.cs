using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Events;
using Pomelin.Play.AR;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// The first-run tutorial: the opening panel with start and skip, the five steps in order, then the finish message
/// with finish and restart. It plays its own music and holds the floor detection off until step 1 asks for it.
/// Finishing or skipping stores the finished flag, tells the play screen and removes the tutorial object, whose
/// destruction cancels whatever step is still waiting.
/// </summary>
public class TutorialController : Behaviour
{
    public const int STEP_COUNT = 5;
    public const int FINISH_DELAY_MILLISECONDS = 100;
    public const int DETECTION_START_MILLISECONDS = 1000;
    public const float MUSIC_FADE_OUT_SECONDS = 1f;

    public GameObject? guard;
    public GameObject? lswPanel;
    public GameObject? finishMessagePanel;
    public GameObject? sideButtonsGuardForPortrait;
    public GameObject? sideButtonsGuardForLandscape;

    private UiEvent m_OnTutorialFinished = new();
    private UiEvent<AvatarAdjuster> m_OnAvatarLoaded = new();

    public UiEvent OnTutorialFinished => UiEvent.Own(ref m_OnTutorialFinished, this);

    /// <summary>Raised with the adjuster of the avatar the tutorial has loaded.</summary>
    public UiEvent<AvatarAdjuster> OnAvatarLoaded => UiEvent<AvatarAdjuster>.Own(ref m_OnAvatarLoaded, this);

    [Inject] public UserSettingRepository? userSettingRepository;
    [Inject] public BGM? bgm;

    private ARLiveWorldManager? arLiveWorldManager;
    private TutorialCommon? common;
    private TutorialStep1? step1;
    private TutorialStep2? step2;
    private TutorialStep3? step3;
    private TutorialStep4? step4;
    private TutorialStep5? step5;
    private CancellationToken token;
    private bool isFinishing;

    protected override void Start()
    {
        arLiveWorldManager = FindFirstObjectByType<ARLiveWorldManager>();
        arLiveWorldManager?.StopARManager();

        common = Require(GetComponent<TutorialCommon>());
        common.OnTutorialFinished = OnTutorialFinished;
        common.OnAvatarLoaded = OnAvatarLoaded;

        step1 = Require(GetComponent<TutorialStep1>());
        step1.OnShowDetectARPlaneOperation = StartDetectArPlaneForStep1;
        step2 = Require(GetComponent<TutorialStep2>());
        step3 = Require(GetComponent<TutorialStep3>());
        step4 = Require(GetComponent<TutorialStep4>());
        step5 = Require(GetComponent<TutorialStep5>());

        token = GameObject.DestroyCancellationToken;

        bgm?.PlaySound(BGM.BGMTypes.Tutorial);

        this.SetWiredActive(guard, true);
        this.SetWiredActive(lswPanel, true);
        this.SetWiredActive(finishMessagePanel, false);
    }

    public void OnTutorialButtonClicked()
    {
        AnalyticsSender.SendTutorialStart();
        this.SetWiredActive(lswPanel, false);
        this.SetWiredActive(sideButtonsGuardForPortrait, true);
        this.SetWiredActive(sideButtonsGuardForLandscape, true);
        Play().Forget("TutorialController.Play");
    }

    public void OnSkipTutorialButtonClicked()
    {
        AnalyticsSender.SendTutorialSkip();
        Finish().Forget("TutorialController.Finish");
    }

    public void OnFinishTutorialButtonClicked()
    {
        AnalyticsSender.SendTutorialComplete(false);
        Finish().Forget("TutorialController.Finish");
    }

    /// <summary>Runs the steps again from step 1; the avatar placed by the first run is parked and placed anew.</summary>
    public void OnRestartButtonClicked()
    {
        AnalyticsSender.SendTutorialComplete(true);
        this.SetWiredActive(finishMessagePanel, false);
        Play().Forget("TutorialController.Play");
    }

    /// <summary>Steps 1 to 5, each after its analytics event, then the finish message.</summary>
    public async Task Play()
    {
        try
        {
            for (var n = 1; n <= STEP_COUNT; n++)
            {
                // A step cut off by the tutorial's end returns quietly; the next one must not start.
                token.ThrowIfCancellationRequested();
                AnalyticsSender.SendTutorialStep(n);
                await Show(n);
            }
            token.ThrowIfCancellationRequested();
            this.SetWiredActive(finishMessagePanel, true);
        }
        // The finished event removes the avatar a waiting step may be watching, 100 ms before the object goes.
        catch (Exception e) when (token.IsCancellationRequested || isFinishing)
        {
            Log.Info($"The tutorial ended while a step was running; its wait is dropped. ({e.GetType().Name})");
        }
    }

    /// <summary>Starts the floor detection and yields the centre of the first floor area found after it.</summary>
    public async Task<Vector3> StartDetectArPlaneForStep1()
    {
        var manager = arLiveWorldManager ?? throw new InvalidOperationException("The AR scene has no world manager to find the floor.");
        manager.StartARManager();
        await Clock.Delay(DETECTION_START_MILLISECONDS, token: token);
        Log.Info("The tutorial waits for a detected AR area.");
        return await manager.GetCenterOfDetectedARArea().WaitAsync(token);
    }

    /// <summary>Ends the tutorial: detection on, the music out, the play screen told, the flag stored, the object gone.</summary>
    public async Task Finish()
    {
        isFinishing = true;
        if (arLiveWorldManager.IsAlive() && !arLiveWorldManager!.IsEnable)
        {
            arLiveWorldManager.StartARManager();
        }
        TutorialCommon.LiveAvatar?.GetComponent<MotionBehaviour>()?.StopMotion();
        bgm?.FadeOutSound(MUSIC_FADE_OUT_SECONDS).Forget("BGM.FadeOutSound");
        (common?.OnTutorialFinished ?? OnTutorialFinished).Invoke();
        userSettingRepository?.SetFinishedTutorialFlag(true);

        await Clock.Delay(FINISH_DELAY_MILLISECONDS, token: token);

        OnAvatarLoaded.RemoveAllListeners();
        OnTutorialFinished.RemoveAllListeners();
        common?.OnAvatarLoaded?.RemoveAllListeners();
        common?.OnTutorialFinished?.RemoveAllListeners();
        this.SetWiredActive(guard, false);
        this.SetWiredActive(sideButtonsGuardForPortrait, false);
        this.SetWiredActive(sideButtonsGuardForLandscape, false);
        Destroy(GameObject);
    }

    private Task Show(int step) => step switch
    {
        1 => Require(step1).Show(),
        2 => Require(step2).Show(),
        3 => Require(step3).Show(),
        4 => Require(step4).Show(),
        5 => Require(step5).Show(),
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, $"The tutorial has steps 1 to {STEP_COUNT}."),
    };

    private T Require<T>(T? part) where T : Component =>
        part ?? throw new InvalidOperationException($"The tutorial object '{GameObject.Name}' has no {typeof(T).Name}.");
}
