using Pomelin.Avatar.Expression;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Shell;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The play screen's facial-expression buttons (one per layout) and the dialog of expressions they open, offered
/// only while the placed avatar has expressions. The avatar's expression component comes from the scene's
/// per-avatar injection, which fills it only for an avatar that has one.
/// </summary>
public class FacialExpressionController : Behaviour
{
    public ScreenGuard? screenGuard;
    public GameObject? facialExpressionDialog;
    public GameObject? facialExpressionChangeButtonForPortrait;
    public GameObject? facialExpressionChangeButtonForLandscape;

    [Inject] public FacialExpression? facialExpression;

    /// <summary>Sets up the avatar's expressions and shows the change buttons, unless it has none or they are forced off.</summary>
    public void SwitchFaceExpression(bool isForceExpressionOff)
    {
        var show = !isForceExpressionOff && TrySetUpExpressions();
        this.SetWiredActive(facialExpressionChangeButtonForPortrait, show);
        this.SetWiredActive(facialExpressionChangeButtonForLandscape, show);
    }

    /// <summary>Opens the dialog; a tap beside it closes it.</summary>
    public void SetDialogActive()
    {
        if (!this.IsWired(facialExpressionDialog))
        {
            return;
        }
        facialExpressionDialog.SetActive(true);
        if (this.IsWired(screenGuard))
        {
            screenGuard.SetClosingMyselfOnTouchScreenGuard(facialExpressionDialog);
        }
    }

    /// <summary>Shows the chosen expression, confirms it with a sound and closes the dialog.</summary>
    public void OnClickFacialExpressionButton(int facialExpressionNumber)
    {
        // A destroyed avatar's component counts as none.
        if (facialExpression.IsAlive())
        {
            facialExpression!.ChangeFacialExpression(facialExpressionNumber);
        }
        SoundManager.Instance?.PlaySound(SoundManager.SoundNames.Tap_OK);
        this.SetWiredActive(facialExpressionDialog, false);
    }

    private bool TrySetUpExpressions()
    {
        if (!facialExpression.IsAlive())
        {
            return false;
        }
        var owner = facialExpression!.GameObject;
        if (owner.GetComponent<BlendShapeProxy>() is not { } proxy)
        {
            Log.Warning($"The avatar '{owner.Name}' has expressions but no blend-shape proxy; its expression buttons stay hidden.");
            return false;
        }
        facialExpression.SetUpBlendShapeProxy(proxy, owner.GetComponent<Blinker>());
        return true;
    }
}
