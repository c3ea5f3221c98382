/*
 * Builds a dialog with a label, an input field and a button, copies it with Instantiate, then
 * changes the copy and checks that the template stays as it was. The copy is made after a frame
 * has drawn the template, so cached drawing state that was wrongly shared would show. The second
 * frame draws both dialogs for the recorder.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Controls;

public class TemplateCopyTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Copies_of_a_template_keep_their_own_text_field_state_drawing_and_named_descendants()
    {
        var recorder = new RecordingUiRenderer();
        UiSystem.Renderer = recorder;
        var canvas = UiBuilder.Canvas();
        var template = UiBuilder.Image("Dialog", canvas, 0, 0, 600, 400);
        var message = UiBuilder.Box("Message", template, 0, 200, 600, 100).GameObject.AddComponent<Label>();
        message.Text = "template";
        message.FontStyle = FontStyles.Underline;
        var field = UiBuilder.Box("Name", template, 0, 0, 600, 100).GameObject.AddComponent<InputField>();
        field.TextComponent = UiBuilder.Box("Text", field, 0, 0, 600, 100).GameObject.AddComponent<Label>();
        field.Text = "name";
        var ok = UiBuilder.Image("OkPanel", template, 0, 300, 200, 100).GameObject.AddComponent<Button>();
        var templateClicks = 0;
        ok.OnClick.AddListener(() => templateClicks++);
        m_Host.Step();

        var copy = EngineObject.Instantiate(template.GameObject, canvas.Transform);
        copy.Transform.Find("Message")!.GetComponent<Label>()!.Text = "copy";
        var copyField = copy.Transform.Find("Name")!.GetComponent<InputField>()!;
        copyField.Text = "other";
        var copyClicks = 0;
        copy.Transform.Find("OkPanel")!.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks++);
        m_Host.Step();

        Assert.Equal("name", field.Text);
        Assert.Equal("other", copyField.Text);
        Assert.Equal("other", copyField.TextComponent!.Text);
        // The copied field must point at the label inside its own dialog; with the template's
        // label, typing in one dialog would show in the other.
        Assert.NotSame(field.TextComponent, copyField.TextComponent);
        var texts = recorder.Texts.Select(t => t.Text).ToList();
        // Four runs after two frames show that the recorder holds the latest frame. The copy is
        // the later child of the canvas, so it is drawn after the template.
        Assert.Equal(new[] { "template", "name", "copy", "other" }, texts);
        // Each run's glyphs spell its own text (a shared glyph cache would draw one label's glyphs for the other).
        Assert.All(recorder.Texts, t => Assert.Equal(t.Text, string.Concat(t.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)))));
        // The thin rectangles are the underlines of the two Message labels, so the font style was
        // copied too.
        Assert.Equal(2, recorder.Commands.Count(c => c.Kind == UiDrawKind.FillRect && c.Bounds.Height < 5));

        copy.Transform.Find("OkPanel")!.GetComponent<Button>()!.OnClick.Invoke();
        // The template's listener was added before the copy was made but does not come along, or
        // templateClicks would be 1.
        Assert.Equal((0, 1), (templateClicks, copyClicks));
    }
}
