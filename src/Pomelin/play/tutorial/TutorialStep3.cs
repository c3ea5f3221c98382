using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Screens.Motion;

namespace Pomelin.Play.Tutorial;

/// <summary>Step 3: the jump button blinks until it is tapped; any tap counts, also one the avatar cannot jump on.</summary>
public class TutorialStep3 : TutorialStep
{
    public GameObject? step3Panel;
    public GameObject? emphasisImage;
    public MotionButton? button;
    public GameObject? stepImage3;
    public GameObject? okImage3;

    protected override void Start()
    {
        TakeCommon();
        Hide(step3Panel);
    }

    public override async Task Show()
    {
        Reveal(step3Panel);
        await ShowJumpOperation();
        await Common.ShowOkImage(Wired(okImage3), [stepImage3, emphasisImage]);
        Hide(step3Panel);
    }

    public async Task ShowJumpOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        var emphasis = Wired(emphasisImage);
        Reveal(stepImage3);
        Reveal(emphasis);
        var stopBlink = new CancellationTokenSource();
        EmphasisBlink.Run(Wired(emphasis.GetComponent<Image>()), token, stopBlink.Token).Forget("TutorialStep3.Blink");
        var clicked = false;
        // The button's own handler, added before, plays the jump.
        using (ListenerHandle.Add(Wired(button).OnClick, () => clicked = true))
        {
            await Wait.Until(() => clicked, token);
        }
        stopBlink.Cancel();
        Hide(emphasis);
    }
}
