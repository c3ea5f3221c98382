/*
 * Start hooks Guard to the button's click, and each click then runs Guard without being awaited.
 * The waits in Guard hang on a token source that lives from OnEnable to OnDisable, so hiding the
 * object ends a running guard early.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Shell;

/// <summary>
/// Guards a standard button against repeated taps: a frame after a click it stops taking taps for
/// <see cref="STOP_TIME"/> seconds.
/// </summary>
public sealed class ButtonBarragePreventer : Behaviour
{
    public const int STOP_FLAME = 1;
    public const float STOP_TIME = 0.5f;

    public Button? targetButton;

    private CancellationTokenSource? m_Cancel;

    protected override void OnEnable()
    {
        m_Cancel = new CancellationTokenSource();
    }

    protected override void OnDisable()
    {
        m_Cancel?.Cancel();
        m_Cancel?.Dispose();
        m_Cancel = null;
    }

    protected override void Start()
    {
        targetButton ??= GetComponent<Button>();
        if (this.IsWired(targetButton))
        {
            targetButton.OnClick.AddListener(() => Guard().Forget(nameof(ButtonBarragePreventer)));
        }
    }

    private async Task Guard()
    {
        if (targetButton is null || m_Cancel is null)
        {
            return;
        }
        // Kept in locals because OnDisable clears m_Cancel and the public button field may change
        // during the waits.
        var button = targetButton;
        var token = m_Cancel.Token;
        var madeNonInteractable = false;
        try
        {
            await Frames.Delay(STOP_FLAME, token);
            button.Interactable = false;
            madeNonInteractable = true;
            await Clock.Delay((int)(STOP_TIME * 1000), token: token);
            button.Interactable = true;
        }
        catch (OperationCanceledException)
        {
            Log.Info("ボタンが非表示になった可能性があるためキャンセルしました。");
            // A cancel during the one-frame wait finds the button untouched and leaves it so; a
            // cancel during the 500 ms wait must switch it back on, or it would still be dead when
            // shown again.
            if (madeNonInteractable)
            {
                button.Interactable = true;
            }
        }
    }
}
