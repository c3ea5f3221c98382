/*
 * Creates the bubble as a white rounded image with a centred label inside it, then adds
 * SpeechRecognition to the screen object and hands it both parts, so that component can fill, show
 * and hide the bubble afterwards.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Play.Playscreen;

/// <summary>The speech bubble of the play screen, below the header, with its <see cref="SpeechRecognition"/>.</summary>
public static class SpeechBubbleLayout
{
    public const string BUBBLE = "Fukidashi";
    public static readonly Vector2 BubbleSize = new(800, 180);

    public static SpeechRecognition Build(GameObject screenObject)
    {
        var bubble = Placed(BUBBLE, screenObject, new Vector2(0.5f, 1), new Vector2(0, -PlayScene.HEADER_HEIGHT - 140), BubbleSize);
        var image = bubble.AddComponent<Image>();
        image.Color = Color.White;
        image.CornerRadius = 60;
        image.RaycastTarget = false;
        // The label is inset within the bubble: 800 by 180 less 80 by 40 leaves 720 by 140 for the
        // text.
        var text = Text("FukidashiText", bubble, "", 44, Centre, Vector2.Zero, BubbleSize - new Vector2(80, 40));
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleCenter;
        var speech = screenObject.AddComponent<SpeechRecognition>();
        speech.fukidashiRect = bubble.RectTransform();
        // Start searches for a label only when this field is still null.
        speech.fukidashiText = text;
        // Hidden by scale until something is recognised.
        bubble.Transform.LocalScale = Vector3.Zero;
        return speech;
    }
}
