using Pomelin.Avatar.Expression;
using Pomelin.Engine;
using Pomelin.Engine.Injection;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// Stand-in for the play screen's facial-expression buttons until they are built: the expression it receives (none
/// while the placed avatar has no expressions), the buttons that open its dialog, and the dialog itself, empty.
/// </summary>
public class FacialExpressionController : Behaviour
{
    [Inject] public FacialExpression? facialExpression;

    /// <summary>The play screen's buttons that open the expression dialog, one per layout.</summary>
    public List<GameObject> faceButtons = new();

    public GameObject? dialog;

    /// <summary>Shows the buttons only for an avatar with expressions.</summary>
    public void SwitchFaceExpression(bool isNoFacialExpression)
    {
        var show = !isNoFacialExpression && facialExpression.IsAlive();
        foreach (var button in faceButtons)
        {
            button.SetActive(show);
        }
    }

    public void SetDialogActive(bool isActive) => this.SetWiredActive(dialog, isActive);
}
