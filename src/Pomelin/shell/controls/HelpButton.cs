/*
 * OnClick looks at whether the help screen is active and either opens or hides it. Opening also
 * activates a guard object whose button calls the same hiding path, so a tap on the guard closes
 * the help. Hiding starts the shrink tweens, waits a fixed time and only then switches both
 * objects off.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Shell;

/// <summary>The help toggle: shows the help screen with its speech bubbles popping in, and hides it on a tap anywhere.</summary>
public sealed class HelpButton : Behaviour
{
    public const float POP_SECONDS = 0.2f;
    public const float MAX_POP_DELAY_SECONDS = 0.2f;
    public const float POP_OVERSHOOT = 2.5f;
    public const float SHRINK_DELAY_SECONDS = 0.2f;
    public const int HIDE_AFTER_MILLISECONDS = 300;

    public GameObject? helpScreen;
    public GameObject? screenGuard;
    public List<RectTransform> fukidashis = new();

    private Action? m_Disappear;

    /// <summary>
    /// Keeps one delegate, so the listener removed on hiding is the very one added on opening.
    /// </summary>
    private Action Disappear => m_Disappear ??= DisappearFukidashi;

    public void OnClick()
    {
        if (this.IsWired(helpScreen) && helpScreen.ActiveSelf)
        {
            DisappearFukidashi();
        }
        else
        {
            AppearFukidashi();
        }
    }

    public void AppearFukidashi()
    {
        this.SetWiredActive(helpScreen, true);
        if (this.IsWired(screenGuard))
        {
            screenGuard.SetActive(true);
            screenGuard.GetComponent<OriginalButton>()?.OnClick.AddListener(Disappear);
        }
        foreach (var bubble in fukidashis)
        {
            // Set before the tween, so a bubble stays invisible through its random delay; with a
            // delay of 0 to 0.2 s and a pop of 0.2 s, each is full size 0.2 to 0.4 s after
            // opening.
            bubble.Transform.LocalScale = Vector3.Zero;
            var options = new TweenOptions
            {
                Delay = Random.Shared.NextSingle() * MAX_POP_DELAY_SECONDS,
                Ease = Ease.OutBack,
                Overshoot = POP_OVERSHOOT,
            };
            bubble.Transform.TweenScale(Vector3.One, POP_SECONDS, options).Forget(nameof(HelpButton));
        }
    }

    public void DisappearFukidashi() => HideAfterShrinking().Forget(nameof(HelpButton));

    private async Task HideAfterShrinking()
    {
        // The shrink runs from 0.2 s to 0.4 s, so the switch-off at 0.3 s falls halfway through
        // it.
        var options = new TweenOptions { Delay = SHRINK_DELAY_SECONDS, Ease = Ease.OutQuint };
        foreach (var bubble in fukidashis)
        {
            bubble.Transform.TweenScale(Vector3.Zero, POP_SECONDS, options).Forget(nameof(HelpButton));
        }
        // The screen goes before the bubbles have finished shrinking, as designed.
        await Clock.Delay(HIDE_AFTER_MILLISECONDS, token: DestroyCancellationToken);
        this.SetWiredActive(helpScreen, false);
        if (this.IsWired(screenGuard))
        {
            // Pairs with the AddListener in AppearFukidashi, which registers again at each
            // opening.
            screenGuard.GetComponent<OriginalButton>()?.OnClick.RemoveListener(Disappear);
            screenGuard.SetActive(false);
        }
    }
}
