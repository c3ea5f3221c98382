using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Screens.Motion;

namespace Pomelin.Play.Tutorial;

/// <summary>Step 4: the pose button blinks until it is tapped and the pose has played to its end, with the music down.</summary>
public class TutorialStep4 : TutorialStep
{
    public GameObject? step4Panel;
    public GameObject? emphasisImage;
    public MotionButton? button;
    public GameObject? stepImage4;
    public GameObject? okImage4;

    private ListenerHandle? clickedAction;

    protected override void Start()
    {
        TakeCommon();
        HookTutorialEnd().Forget("TutorialStep4.Start");
    }

    public override async Task Show()
    {
        Reveal(step4Panel);
        await ShowPoseOperation();
        await Common.ShowOkImage(Wired(okImage4), [stepImage4, emphasisImage]);
        Hide(step4Panel);
    }

    /// <summary>Whatever tap action is still on the button goes when the tutorial ends.</summary>
    private async Task HookTutorialEnd()
    {
        await WaitForSharedFinishedEvent();
        Common.OnTutorialFinished!.AddListener(() => clickedAction?.Dispose());
        Hide(step4Panel);
    }

    public ListenerHandle AddActionOnButtonClicked(Action action) => ListenerHandle.Add(Wired(button).OnClick, action);

    public async Task ShowPoseOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        var emphasis = Wired(emphasisImage);
        Reveal(stepImage4);
        Reveal(emphasis);
        var stopBlink = new CancellationTokenSource();
        EmphasisBlink.Run(Wired(emphasis.GetComponent<Image>()), token, stopBlink.Token).Forget("TutorialStep4.Blink");
        var finished = false;
        // Runs after the button's own handler has started the pose.
        clickedAction = AddActionOnButtonClicked(() =>
            Common.WatchMotion(() => finished = true).Forget("TutorialStep4.WatchMotion"));
        await Wait.Until(() => finished, token);
        clickedAction.Dispose();
        stopBlink.Cancel();
        Hide(emphasis);
    }
}
