/*
 * Show awaits three phases that depend on their order: the floor search stores detectedPoint, the
 * load puts an avatar in the scene, and the tap phase places its marker at that point and polls
 * that avatar until it is grounded. Start must have run first, because it takes the shared part
 * and the destroy token that the phases use. The two picture animations run unawaited beside the
 * phases, each with its own stop source, while the destroy token ends both them and the waits.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// Step 1: the floor is searched while the scan picture swings, the current avatar is loaded and parked out of sight,
/// and a marker with a bobbing arrow shows where to tap; the step ends when the tapped-to avatar stands on the floor.
/// </summary>
public class TutorialStep1 : TutorialStep
{
    public const float SCAN_SWING_X = 128;
    public const float SCAN_SWING_SECONDS = 1;
    /// <summary>
    /// The arrow's tip hangs 0.07 above the marker (cone base at 0.12, cone height 0.05), so the
    /// bob carries it between 0.07 and 0.10.
    /// </summary>
    public const float ARROW_BOB_HEIGHT = 0.03f;
    public const float ARROW_BOB_SECONDS = 1;

    public GameObject? step1Panel;
    public GameObject? scanImage;
    /// <summary>
    /// Inactive templates: each run shows and destroys copies, so a restart still finds these two
    /// intact.
    /// </summary>
    public GameObject? tapPoint;
    public GameObject? tapArrow;
    public GameObject? tapAreaImage;
    public GameObject? stepImage1;
    public GameObject? okImage1;

    /// <summary>Set by the controller: starts the detection and yields the first floor point found.</summary>
    public Func<Task<Vector3>>? OnShowDetectARPlaneOperation;

    public Vector3 detectedPoint;

    [Inject] public MyAvatarRepository? myAvatarRepository;

    private DirectionImageController? directionImageController;

    protected override void Start()
    {
        TakeCommon();
        // Inactive objects are included because the direction image may be switched off until
        // ShowTapOperation turns it on.
        directionImageController = FindFirstObjectByType<DirectionImageController>(includeInactive: true);
        Hide(step1Panel);
    }

    /// <summary>
    /// A phase that finds the token already cancelled returns quietly, whereas a wait cut off
    /// midway throws; the controller's Play handles both.
    /// </summary>
    public override async Task Show()
    {
        Reveal(step1Panel);
        // After a restart the placed avatar waits out of sight until it is tapped into place again.
        TutorialCommon.LiveAvatar?.StandInInvisiblePosition().Forget("AvatarAdjuster.StandInInvisiblePosition");
        await ShowDetectARPlaneOperation();
        await LoadAvatar();
        await ShowTapOperation();
        await Common.ShowOkImage(Wired(okImage1), [stepImage1, tapAreaImage]);
        Hide(step1Panel);
    }

    public async Task ShowDetectARPlaneOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        Reveal(stepImage1);
        var scan = Wired(scanImage);
        Reveal(scan);
        var stopSwing = new CancellationTokenSource();
        ScanSwing(scan.Transform, stopSwing.Token).Forget("TutorialStep1.ScanSwing");
        var detect = Wired(OnShowDetectARPlaneOperation);
        detectedPoint = await detect();
        // The swing reads this signal only between full cycles, so the picture is hidden at once
        // while its tween may run on for up to 2 s.
        stopSwing.Cancel();
        Hide(scan);
    }

    /// <summary>Loads the current avatar once; after a restart the one already there is kept and not announced again.</summary>
    public async Task LoadAvatar()
    {
        if (token.IsCancellationRequested || TutorialCommon.LiveAvatar is not null)
        {
            return;
        }
        var avatar = myAvatarRepository?.CurrentMyAvatar
            ?? throw new InvalidOperationException("There is no current avatar to load for the tutorial.");
        var root = await Avatar.Loader.LoaderFactory.Create(avatar).LoadAsync(avatar)
            ?? throw new InvalidOperationException($"The avatar '{avatar.Name}' did not load; the loader has told the user.");
        var adjuster = root.GetComponent<AvatarAdjuster>()
            ?? throw new InvalidOperationException($"The loaded avatar '{root.Name}' has no {nameof(AvatarAdjuster)}.");
        // Parked before it is announced, so listeners receive an avatar that is already out of
        // sight.
        await adjuster.StandInInvisiblePosition();
        // Neither the load nor the parking takes the token, so the tutorial may have ended
        // meanwhile; throwing here keeps the loaded event from being raised.
        token.ThrowIfCancellationRequested();
        Common.OnAvatarLoaded?.Invoke(adjuster);
    }

    public async Task ShowTapOperation()
    {
        if (token.IsCancellationRequested)
        {
            return;
        }
        Reveal(tapAreaImage);
        var point = Place(Wired(tapPoint));
        var arrow = Place(Wired(tapArrow));
        // Covers an end in mid-wait: the copies are not placed under the tutorial object, so its
        // destruction would not take them along.
        Common.OnTutorialFinished?.AddListener(() =>
        {
            Destroy(point);
            Destroy(arrow);
        });
        var stopBob = new CancellationTokenSource();
        ArrowBob(point, arrow, stopBob.Token).Forget("TutorialStep1.ArrowBob");

        var locomotion = FindFirstObjectByType<BasicBehaviour>()
            ?? throw new InvalidOperationException("There is no avatar to place on the floor.");
        await Wait.Until(() => IsStanding(locomotion), token);

        if (directionImageController.IsAlive())
        {
            directionImageController!.SetDirectionImageActive(true);
        }
        stopBob.Cancel();
        Hide(tapAreaImage);
    }

    /// <summary>
    /// A vanished avatar throws, since answering false would leave the wait polling for something
    /// that cannot happen.
    /// </summary>
    private static bool IsStanding(BasicBehaviour locomotion) => locomotion.IsAlive()
        ? locomotion.IsGrounded()
        : throw new InvalidOperationException("The avatar went while the tutorial waited for it to stand on the floor.");

    private GameObject Place(GameObject template)
    {
        var copy = Instantiate(template);
        copy.Transform.Position = detectedPoint;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.SetActive(true);
        return copy;
    }

    private async Task ScanSwing(Transform scan, CancellationToken stop)
    {
        try
        {
            while (!token.IsCancellationRequested && !stop.IsCancellationRequested)
            {
                // From the centre the first move covers 128 units; later ones cross 256, from -128
                // to 128 or back, in the same second.
                await Move(scan, SCAN_SWING_X, null, SCAN_SWING_SECONDS, Ease.OutQuad);
                await Move(scan, -SCAN_SWING_X, null, SCAN_SWING_SECONDS, Ease.OutQuad);
            }
        }
        catch (OperationCanceledException)
        {
            // The tutorial ended.
        }
    }

    private async Task ArrowBob(GameObject point, GameObject arrow, CancellationToken stop)
    {
        // Read after Place has set the floor height: with a floor at -1.2 the arrow moves between
        // -1.2 and -1.17.
        var y0 = arrow.Transform.LocalPosition.Y;
        try
        {
            while (true)
            {
                // Tested once per 2 s cycle, so after a successful tap the marker and arrow can
                // linger briefly under the OK image.
                if (token.IsCancellationRequested || stop.IsCancellationRequested)
                {
                    Destroy(point);
                    Destroy(arrow);
                    return;
                }
                await Move(arrow.Transform, null, y0 + ARROW_BOB_HEIGHT, ARROW_BOB_SECONDS, Ease.OutQuad);
                await Move(arrow.Transform, null, y0, ARROW_BOB_SECONDS, Ease.InQuad);
            }
        }
        catch (OperationCanceledException)
        {
            // The finished listener removes the marker and the arrow.
            Log.Info("The tutorial's tap arrow stopped with the tutorial.");
        }
    }
}
