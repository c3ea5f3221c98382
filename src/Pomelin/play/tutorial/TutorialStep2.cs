/*
 * Runs the joystick step of the tutorial. Start hides the panel, and Show later drives the step in
 * order: reveal the panel, wait in ShowJoystickOperation, show the OK image, hide the panel again.
 * The wait polls IsPushed on the scene's joystick and ends early when the inherited token is
 * cancelled.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Play.Tutorial;

/// <summary>Step 2: the joystick blinks until the user pushes it past a tenth of its range.</summary>
public class TutorialStep2 : TutorialStep
{
    public const float STICK_THRESHOLD = 0.1f;

    public GameObject? step2Panel;
    public GameObject? joystickImage;
    public GameObject? stepImage2;
    public GameObject? okImage2;

    protected override void Start()
    {
        TakeCommon();
        Hide(step2Panel);
    }

    public override async Task Show()
    {
        Reveal(step2Panel);
        await ShowJoystickOperation();
        await Common.ShowOkImage(Wired(okImage2), [stepImage2, joystickImage]);
        Hide(step2Panel);
    }

    public async Task ShowJoystickOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        var emphasis = Wired(joystickImage);
        Reveal(stepImage2);
        Reveal(emphasis);
        // A source apart from the step's token, so a push ends the blinking without cancelling the
        // tutorial.
        var stopBlink = new CancellationTokenSource();
        EmphasisBlink.Run(Wired(emphasis.GetComponent<Image>()), token, stopBlink.Token).Forget("TutorialStep2.Blink");
        var joystick = FindFirstObjectByType<TouchingJoystick>()
            ?? throw new InvalidOperationException("The play screen has no joystick to practise with.");
        await Wait.Until(() => IsPushed(joystick.Direction), token);
        stopBlink.Cancel();
        Hide(emphasis);
    }

    /// <summary>Strictly past the threshold, measured on the direction shortened to the stick's range.</summary>
    public static bool IsPushed(Vector2 direction)
    {
        // A direction of (0.3, 0.4) has length 0.5 and counts; (0.05, 0) and a resting stick do
        // not.
        var length = direction.Length();
        return MathF.Min(length, 1) > STICK_THRESHOLD;
    }
}
