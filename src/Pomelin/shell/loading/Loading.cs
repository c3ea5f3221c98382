using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Shell;

/// <summary>
/// The loading overlay over the first active canvas: a spinner for waits of unknown length, or a progress bar. At most
/// one overlay shows at a time; each show replaces what is on screen.
/// </summary>
public class Loading : Singleton<Loading>, ILoading
{
    public const string PANEL_PATH = "GUI/LoadingPanel";
    public const string LOOP_PANEL_PATH = "GUI/LoadingPanelLoop";

    /// <summary>The speed a progress bar gets after any progress panel has been dismissed.</summary>
    public const int DEFAULT_PROGRESS_BAR_SPEED = 5;

    public GameObject? panelTemplate;
    public GameObject? loopPanelTemplate;

    private GameObject? m_Loading;
    private ProgressBar? m_ProgressBar;
    private GameObject? m_LoadingLoop;

    /// <summary>Percent per second the next progress bar advances by itself; callers set it before showing one.</summary>
    public int ProgressBarSpeed { get; set; }

    /// <summary>The progress bar on screen, or none.</summary>
    public ProgressBar? CurrentProgressBar => m_ProgressBar.IsAlive() ? m_ProgressBar : null;

    public bool IsSpinnerShown => m_LoadingLoop.IsAlive();

    protected override void Awake()
    {
        panelTemplate = ResourceStore.Load<GameObject>(PANEL_PATH);
        loopPanelTemplate = ResourceStore.Load<GameObject>(LOOP_PANEL_PATH);
    }

    public void ShowLoading(bool loop)
    {
        DismissLoading();
        Log.Info("show loading");
        var canvas = FindFirstObjectByType<Canvas>();
        if (canvas is null)
        {
            // The overlay reports no failures; the work it would cover goes on.
            Log.Warning("No active canvas in the loaded scenes: the loading overlay is not shown.");
            return;
        }
        if (loop)
        {
            m_LoadingLoop = Instantiate(Require(loopPanelTemplate, LOOP_PANEL_PATH), canvas.Transform);
            return;
        }
        m_Loading = Instantiate(Require(panelTemplate, PANEL_PATH), canvas.Transform);
        m_ProgressBar = m_Loading.GetComponentInChildren<ProgressBar>(includeInactive: true);
        if (m_ProgressBar is not null)
        {
            m_ProgressBar.Percentage = 0;
            m_ProgressBar.Speed = ProgressBarSpeed;
        }
    }

    public void DismissLoading()
    {
        if (m_Loading.IsAlive())
        {
            Log.Info("dismiss loading");
            Destroy(m_Loading!);
            m_Loading = null;
            m_ProgressBar = null;
            ProgressBarSpeed = DEFAULT_PROGRESS_BAR_SPEED;
        }
        if (m_LoadingLoop.IsAlive())
        {
            Destroy(m_LoadingLoop!);
            m_LoadingLoop = null;
        }
    }

    public void SetProgress(float progress)
    {
        if (CurrentProgressBar is { } bar)
        {
            bar.Percentage = progress * 100;
        }
    }

    /// <summary>Shows the spinner while the named scene loads as the only scene, then dismisses it.</summary>
    public async Task LoadSceneRoutine(string sceneName)
    {
        ShowLoading(true);
        await SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        DismissLoading();
    }

    private static GameObject Require(GameObject? template, string path) =>
        template ?? throw new InvalidOperationException($"the loading template \"{path}\" is not registered");
}
