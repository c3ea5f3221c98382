/*
 * Types into an input field through a scripted device on a headless host, and checks its text, the
 * order of its events and what is drawn. The constructor builds one field with a text label and a
 * placeholder, installs a recording renderer and logs the field's events. Type and Key each feed
 * input and then run frames, so results can be read as soon as they return. The last tests open
 * keyboard sessions, with the field or without one, and check the status each ends with.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Controls;

public class InputFieldTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly PointerScript m_Pointer;
    private readonly RecordingUiRenderer m_Renderer = new();
    private readonly InputField m_Field;
    private readonly Label m_Placeholder;
    /// <summary>
    /// One list takes all three kinds of event, each with a prefix, so a test can check their order
    /// against each other.
    /// </summary>
    private readonly List<string> m_Events = new();

    public InputFieldTests()
    {
        m_Pointer = new PointerScript(m_Host);
        UiSystem.Renderer = m_Renderer;
        var canvas = UiBuilder.Canvas();
        // Gives a press at (50, 50) something to hit outside the field.
        UiBuilder.Image("Elsewhere", canvas, 0, 0, 100, 100);
        var box = UiBuilder.Image("Name", canvas, 100, 500, 600, 80);
        m_Field = box.GameObject.AddComponent<InputField>();
        var text = UiBuilder.Element("Text", box, default, default).Stretch(10, 5, 10, 5).GameObject.AddComponent<Label>();
        // The labels lie over the box, so they must let presses through to the field beneath.
        text.RaycastTarget = false;
        m_Placeholder = UiBuilder.Element("Placeholder", box, default, default).Stretch(10, 5, 10, 5).GameObject.AddComponent<Label>();
        m_Placeholder.Text = "Your name";
        m_Placeholder.RaycastTarget = false;
        m_Field.TextComponent = text;
        m_Field.Placeholder = m_Placeholder;
        m_Field.OnValueChanged.AddListener(v => m_Events.Add("changed:" + v));
        m_Field.OnSubmit.AddListener(v => m_Events.Add("submit:" + v));
        m_Field.OnEndEdit.AddListener(v => m_Events.Add("end:" + v));
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The whole string arrives in one frame, so it causes one changed event and not one per
    /// character.
    /// </summary>
    private void Type(string text)
    {
        m_Pointer.Device.Type(text);
        m_Host.Step();
    }

    /// <summary>
    /// Modifiers go down before the key and come up after it, so the frame that sees the key also
    /// sees them. The second frame lets the release register, so the same key can be pressed again.
    /// In an expression inside this class the bare name Key means this method, which is why the
    /// tests write the enum with its namespace.
    /// </summary>
    private void Key(Key key, params Key[] modifiers)
    {
        foreach (var m in modifiers)
        {
            m_Pointer.Device.Hold(m);
        }
        m_Pointer.Device.Hold(key);
        m_Host.Step();
        m_Pointer.Device.Release(key);
        foreach (var m in modifiers)
        {
            m_Pointer.Device.Release(m);
        }
        m_Host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_longer_than_the_field_is_cut_at_its_edge(bool wordWrap)
    {
        m_Field.TextComponent!.WordWrap = wordWrap;
        m_Field.Text = "http://127.0.0.1:38813/models/" + new string('w', 200) + ".glb";
        m_Host.Step();

        // Exactly one run may match and it must have glyphs, so the text is cut and neither split
        // nor dropped.
        var run = Assert.Single(m_Renderer.Texts, t => t.Text.StartsWith("http", StringComparison.Ordinal));
        Assert.NotEmpty(run.Glyphs);
        // The field spans 100 to 700 across and 500 to 580 down, its text 10 in from either side.
        Assert.InRange(run.Bounds.X, 109, 700);
        // The label ends at 700 - 10 = 690, with half a unit of tolerance. The lower bound of 600
        // makes sure that the text fills the field and does not stop early; the y bounds keep
        // wrapped lines from spilling out of it.
        Assert.InRange(run.Bounds.XMax, 600, 690.5f);
        Assert.InRange(run.Bounds.Y, 500, 580);
        Assert.InRange(run.Bounds.YMax, 500, 580);
    }

    [Fact]
    public void A_press_starts_editing_typed_and_input_method_text_arrives_and_enter_submits()
    {
        Type("ignored");                              // not focused yet
        m_Pointer.Tap(new Vector2(300, 540));
        Assert.True(m_Field.IsFocused);
        Type("Pome");
        Type("りん");                                 // committed input-method text comes as characters too
        // Removes one character, the last one, and not the whole committed piece.
        Key(Pomelin.Engine.Input.Key.Backspace);
        Key(Pomelin.Engine.Input.Key.Enter);

        Assert.False(m_Field.IsFocused);
        Assert.Equal("Pomeり", m_Field.Text);
        // The text typed before the field had focus left no event. Enter sends submit first and
        // end after it.
        Assert.Equal(new[] { "changed:Pome", "changed:Pomeりん", "changed:Pomeり", "submit:Pomeり", "end:Pomeり" }, m_Events);
        Assert.False(m_Placeholder.Enabled);
    }

    [Fact]
    public void Escape_restores_the_text_and_a_press_elsewhere_ends_editing()
    {
        m_Field.Text = "before";
        // Drops anything the assignment above logged, so the list shows just the edit.
        m_Events.Clear();
        m_Pointer.Tap(new Vector2(300, 540));
        Type("!");
        Key(Pomelin.Engine.Input.Key.Escape);
        Assert.Equal("before", m_Field.Text);
        // Escape reports the restored text as a change and ends without a submit. Leaving by a
        // press elsewhere, tested next, keeps the typed text and sends no submit either.
        Assert.Equal(new[] { "changed:before!", "changed:before", "end:before" }, m_Events);

        m_Events.Clear();
        m_Pointer.Tap(new Vector2(300, 540));
        Type("?");
        m_Pointer.Tap(new Vector2(50, 50));
        Assert.False(m_Field.IsFocused);
        Assert.Equal(new[] { "changed:before?", "end:before?" }, m_Events);
        Type("lost");
        Assert.Equal("before?", m_Field.Text);
    }

    [Fact]
    public void Paste_and_select_all_work_through_the_system_clipboard()
    {
        var clipboard = new MemoryClipboard();
        Clipboard.Install(clipboard);
        clipboard.SetText("pasted");
        m_Pointer.Tap(new Vector2(300, 540));
        // The paste fills the empty field, Ctrl+A selects the word and the cut empties the field
        // again. The cut word equals the one already on the clipboard, so the clipboard text reads
        // the same afterwards. The cut uses the right Control key, which must work like the left.
        Key(Pomelin.Engine.Input.Key.V, Pomelin.Engine.Input.Key.LeftControl);
        Key(Pomelin.Engine.Input.Key.A, Pomelin.Engine.Input.Key.LeftControl);
        Key(Pomelin.Engine.Input.Key.X, Pomelin.Engine.Input.Key.RightControl);
        Assert.Equal("", m_Field.Text);
        Assert.Equal("pasted", clipboard.GetText());
        Assert.True(m_Placeholder.Enabled);
    }

    [Fact]
    public void A_password_is_masked_in_the_label_and_in_what_is_drawn_and_tags_are_never_read()
    {
        m_Field.ContentType = ContentType.Password;
        m_Pointer.Tap(new Vector2(300, 540));
        Type("s3cret");
        m_Host.Step();

        Assert.Equal("s3cret", m_Field.Text);
        // The label gets the mask, one star for each of the six characters, while Text keeps the
        // real value for code that reads it.
        Assert.Equal("******", m_Field.TextComponent!.Text);
        Assert.DoesNotContain(m_Renderer.Texts, t => t.Text.Contains("s3cret"));
        Assert.Contains(m_Renderer.Texts, t => t.Text == "******");
        // The caret is drawn after the text while editing.
        Assert.Equal(UiDrawKind.FillRect, m_Renderer.Commands[^1].Kind);

        m_Field.ContentType = ContentType.Standard;
        m_Field.Text = "<b>x</b>";
        m_Host.Step();
        // The run holds the tags as plain characters, so they are drawn and not taken as markup.
        Assert.Contains(m_Renderer.Texts, t => t.Text == "<b>x</b>");
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_code()
    {
        m_Field.CharacterLimit = 4;
        m_Field.Text = "abcdef";
        Assert.Equal("abcd", m_Field.Text);
        m_Pointer.Tap(new Vector2(300, 540));
        Type("x");
        // The field already holds 4 characters, so the typed one is dropped and does not push out
        // an old one.
        Assert.Equal("abcd", m_Field.Text);
    }

    [Fact]
    public void A_keyboard_session_edits_in_the_field_and_reports_done_canceled_or_lost_focus()
    {
        // Opening puts the text into the field and focuses it without a frame being run, so the
        // typing that follows adds to it.
        var session = KeyboardSession.Open("Avatar", m_Field);
        Assert.Equal(KeyboardStatus.Visible, session.Status);
        Assert.True(m_Field.IsFocused);
        Type(" 2");
        Key(Pomelin.Engine.Input.Key.Enter);
        Assert.Equal(KeyboardStatus.Done, session.Status);
        Assert.Equal("Avatar 2", session.Text);

        // The new session replaces the text left by the last one. Escape then drops the x and
        // gives back the opening text.
        var canceled = KeyboardSession.Open("Name", m_Field);
        Type("x");
        Key(Pomelin.Engine.Input.Key.Escape);
        Assert.Equal(KeyboardStatus.Canceled, canceled.Status);
        Assert.Equal("Name", canceled.Text);

        var closed = KeyboardSession.Open("Name", m_Field);
        closed.Close();
        Assert.Equal(KeyboardStatus.LostFocus, closed.Status);
        Assert.False(m_Field.IsFocused);

        var tapped = KeyboardSession.Open("Name", m_Field);
        m_Pointer.Tap(new Vector2(50, 50));
        Assert.Equal(KeyboardStatus.LostFocus, tapped.Status);
    }

    [Fact]
    public void A_keyboard_session_without_a_field_takes_the_typing_itself_and_a_second_session_ends_the_first()
    {
        var first = KeyboardSession.Open("abc");
        Type("d");
        Key(Pomelin.Engine.Input.Key.Backspace);
        Type("é");
        Assert.Equal("abcé", first.Text);
        Assert.Same(first, KeyboardSession.Current);

        // Opening a second session ends the first as LostFocus, since one session is current at a
        // time. The integer type refuses letters both in the opening text and in the typing: x and
        // a are dropped, which leaves 12.
        var second = KeyboardSession.Open("x", contentType: ContentType.IntegerNumber);
        Assert.Equal(KeyboardStatus.LostFocus, first.Status);
        Type("12a");
        Key(Pomelin.Engine.Input.Key.Enter);
        Assert.Equal(KeyboardStatus.Done, second.Status);
        Assert.Equal("12", second.Text);
        Assert.Null(KeyboardSession.Current);
    }
}
