using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Sources.VRoidHub.Browser;

/// <summary>
/// Builds the terms-of-use dialog's template ("GUI/VRoidHubTermsOfUseDialog"): a dimmed blocker, a panel with the
/// heading, the two lines of the commercial-use terms ("CanUseCommercialText", rich text) and the "CancelButton" and
/// "AcceptButton" below.
/// </summary>
public static class VRoidHubTermsOfUseDialogTemplate
{
    private static readonly Color32 s_CancelColor = new(200, 200, 200, 255);

    public static GameObject Build()
    {
        var root = new GameObject("VRoidHubTermsOfUseDialog");
        root.RectTransform().Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(783, 520));

        // Far larger than any screen, drawn first: it dims what lies below and takes its taps.
        var blocker = Placed("Blocker", root, Centre, Vector2.Zero, new Vector2(10000, 10000));
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var background = Child("Background", root);
        background.RectTransform().Stretch();
        background.AddComponent<Image>().CornerRadius = 30;

        var top = new Vector2(0.5f, 1);
        var title = Text("Title", root, ScriptLocalization.Play.Terms_Of_Use, 40, top, new Vector2(0, -70), new Vector2(640, 80));
        title.FontStyle = FontStyles.Bold;
        var terms = Text("CanUseCommercialText", root, "", 30, top, new Vector2(0, -215), new Vector2(700, 190));
        terms.RichText = true;
        terms.WordWrap = true;
        terms.Alignment = TextAnchor.MiddleLeft;

        var bottom = new Vector2(0.5f, 0);
        var cancel = Button("CancelButton", root, bottom, new Vector2(-190, 80), new Vector2(340, 100), null, ScriptLocalization.Common.Cancel)
            .GetComponent<Image>()!;
        cancel.Sprite = UiSprites.Solid(s_CancelColor, "terms cancel");
        cancel.CornerRadius = 50;
        Button("AcceptButton", root, bottom, new Vector2(190, 80), new Vector2(340, 100), null, ScriptLocalization.Common.OK)
            .GetComponent<Image>()!.CornerRadius = 50;
        return root;
    }
}
