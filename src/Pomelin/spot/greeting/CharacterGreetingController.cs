/*
 * Leads a visit from the start button to the unloading of the spot. Awake puts the scene in its
 * opening state, with character, bubble and end button hidden and the overlay shrunk to nothing.
 * The start button then activates the NPCAgent and lets it appear, and the end button runs End,
 * which waits for the goodbye before it closes the scene.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Service.Controller;
using Pomelin.Shell;

namespace Pomelin.Spots.CharacterGreeting;

/// <summary>The greeting scene's start and end buttons, its music and the overlay that closes the visit.</summary>
public class CharacterGreetingController : Behaviour
{
    public const float MUSIC_FADE_SECONDS = 1f;

    public GameObject? bubble;
    public NPCAgent? character;
    public GameObject? startButtonArea;
    public GameObject? endButtonArea;
    public Transform? endOverlay;
    public float endOverlayDuration = 1f;

    [Inject] public BGM? bgm;

    protected override void Awake()
    {
        // Without an installed scope that offers BGM, the field stays as it was, and the
        // null-conditional calls let the scene run without music.
        if (ServiceScope.Installed is { } services && services.Offers(typeof(BGM)))
        {
            services.Inject(this);
        }
        character?.GameObject.SetActive(false);
        endButtonArea?.SetActive(false);
        bubble?.SetActive(false);
        bgm?.PlaySound(BGM.BGMTypes.Tutorial);
        if (endOverlay is not null)
        {
            endOverlay.LocalScale = Vector3.Zero;
        }
    }

    public void OnStartButtonClicked()
    {
        startButtonArea?.SetActive(false);
        endButtonArea?.SetActive(true);
        if (this.IsWired(character))
        {
            character.GameObject.SetActive(true);
            character.Appear().Forget("CharacterGreetingController.Appear");
        }
    }

    public void OnEndButtonClicked() => End().Forget("CharacterGreetingController.End");

    /// <summary>
    /// The awaits set the order: goodbye, overlay grown to full scale, then unloading. A missing
    /// character or overlay skips its own step, and the spot is still unloaded.
    /// </summary>
    private async Task End()
    {
        if (character.IsAlive())
        {
            await character!.Bye();
        }
        if (endOverlay.IsAlive())
        {
            await endOverlay!.TweenScale(Vector3.One, endOverlayDuration);
        }
        new PomelinSpotController().UnloadSpot().Forget("CharacterGreetingController.UnloadSpot");
    }

    // The greeting's music would otherwise play on after the visit.
    protected override void OnDestroy() => bgm?.FadeOutSound(MUSIC_FADE_SECONDS).Forget("CharacterGreetingController.FadeOut");
}
