/*
 * Start launches one task without awaiting it, and that task requests the next scene only once the
 * fade has ended.
 */
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Shell;

/// <summary>The logo scene: fades the logo in over <see cref="duration"/> seconds, then opens the splash message.</summary>
public sealed class SplashLogoController : Behaviour
{
    public CanvasGroup? splashScreen;
    public float duration = 1.5f;

    [Inject] public SceneLoader? sceneLoader;

    protected override void Start()
    {
        FadeInThenGoOn().Forget(nameof(SplashLogoController));
    }

    private async Task FadeInThenGoOn()
    {
        if (this.IsWired(splashScreen))
        {
            var group = splashScreen;
            // The tween reads its starting value from the group, so alpha has to be 0 beforehand.
            group.Alpha = 0;
            await Tween.FloatTo(this, () => group.Alpha, a => group.Alpha = a, 1, duration);
        }
        // Outside the check, so an unwired group skips the fade but not the scene change.
        sceneLoader?.LoadSplashMessageScene().Forget(nameof(SceneLoader.LoadSplashMessageScene));
    }
}
