using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Controls;
using Pomelin.Screens.Motion;
using Pomelin.Shell;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// Step 5: after two hints the motion buttons blink until one is long-pressed, which opens the motion circle; from then
/// on only a slot closes the circle, and the step ends when the slot's motion has played, with the music down.
/// </summary>
public class TutorialStep5 : TutorialStep
{
    public const int FIRST_HINT_MILLISECONDS = 2000;
    public const float HINT_DROP_Y = -600;
    public const float HINT_DROP_SECONDS = 2;

    public GameObject? step5Panel;
    public GameObject? stepImage5_1;
    public GameObject? stepImage5_2;
    public List<GameObject> emphasisImages = new();
    public List<MotionButton> buttons = new();
    public GameObject? motionCircle;
    public GameObject? screenGuard;
    public GameObject? okImage5;

    public readonly List<ListenerHandle> clickedActions = new();

    protected override void Start()
    {
        TakeCommon();
        HookTutorialEnd().Forget("TutorialStep5.Start");
    }

    private async Task HookTutorialEnd()
    {
        await WaitForSharedFinishedEvent();
        Common.OnTutorialFinished!.AddListener(RemoveAllButtonClickedActions);
        Hide(step5Panel);
    }

    public override async Task Show()
    {
        Reveal(step5Panel);
        await ShowLongTapOperation();
        await ShowMotionSelectOperation();
        await Common.ShowOkImage(Wired(okImage5), GetImagesOnScreen());
        Hide(step5Panel);
    }

    public void AddActionOnLongClicked(MotionButton button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        clickedActions.Add(ListenerHandle.Add(button.OnLongClick, action));
    }

    public void AddActionOnClicked(OriginalButton button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        clickedActions.Add(ListenerHandle.Add(button.OnClick, action));
    }

    /// <summary>Takes every action the step added off its event; old handles are disposed again, which does nothing.</summary>
    public void RemoveAllButtonClickedActions()
    {
        foreach (var handle in clickedActions)
        {
            handle.Dispose();
        }
    }

    public List<GameObject?> GetImagesOnScreen() => [stepImage5_1, stepImage5_2, .. emphasisImages];

    public async Task ShowLongTapOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        // A long press in these first seconds opens the circle but does not count.
        Reveal(stepImage5_1);
        await Clock.Delay(FIRST_HINT_MILLISECONDS, token: token);
        Hide(stepImage5_1);
        Reveal(stepImage5_2);

        var stopBlinks = new CancellationTokenSource();
        foreach (var emphasis in emphasisImages)
        {
            Reveal(emphasis);
            EmphasisBlink.Run(Wired(emphasis.GetComponent<Image>()), token, stopBlinks.Token).Forget("TutorialStep5.Blink");
        }
        var longPressed = false;
        foreach (var button in buttons)
        {
            AddActionOnLongClicked(button, () =>
            {
                longPressed = true;
                Common.soundManager?.PlaySound(SoundManager.SoundNames.Tutorial_Success);
            });
        }
        // The same long press opens the circle through the button's own handler.
        await Wait.Until(() => longPressed, token);

        RemoveAllButtonClickedActions();
        stopBlinks.Cancel();
        foreach (var emphasis in emphasisImages)
        {
            Hide(emphasis);
        }
        // From now on only a slot closes the circle.
        Wired(Wired(screenGuard).GetComponent<OriginalButton>()).OnClick.RemoveAllListeners();
        Common.OnTutorialFinished?.AddListener(() =>
        {
            Hide(screenGuard);
            Hide(motionCircle);
            Hide(step5Panel);
        });
    }

    public async Task ShowMotionSelectOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        var hint = Wired(stepImage5_1);
        var panel = Wired(step5Panel);
        var ring = Wired(motionCircle);
        var initY = hint.Transform.LocalPosition.Y;
        Hide(stepImage5_2);
        Reveal(hint);

        // Drawn above the open circle from now on. Both parents fill the play screen, so the panel stays where it was.
        panel.Transform.SetParent(ring.Transform.Parent, worldPositionStays: false);
        panel.Transform.SetAsLastSibling();
        Move(hint.Transform, null, HINT_DROP_Y, HINT_DROP_SECONDS, Ease.OutQuad).Forget("TutorialStep5.DropHint");

        var finished = false;
        foreach (var slot in ring.Transform.Children.Select(c => c.GameObject.GetComponent<OriginalButton>()).OfType<OriginalButton>())
        {
            // Runs after the slot's own handler, which puts the motion on the button, plays and stores it.
            AddActionOnClicked(slot, () => Common.WatchMotion(() => finished = true).Forget("TutorialStep5.WatchMotion"));
        }
        Log.Info("Waiting....");
        await Wait.Until(() => finished, token);

        RemoveAllButtonClickedActions();
        hint.Transform.LocalPosition = hint.Transform.LocalPosition with { Y = initY };
        Hide(hint);
    }
}
