/*
 * Drives the dialog service as a user would: Show puts a dialog on the canvas and returns a task,
 * and a click on one of its buttons completes that task. The same task faults when no safe area is
 * active, and is cancelled when the scene or the service goes away first. The rig supplies the
 * host, canvas, input driver and log sink, and its canvas must exist before Dialog.Instance is
 * read. Tests find a dialog's parts by object name, and step the host after a click before they
 * check that the dialog has gone.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public sealed class DialogTests : IDisposable
{
    private readonly ShellTestRig m_Rig = new();
    private readonly List<SoundManager.SoundNames> m_Sounds = new();
    private readonly Dialog m_Dialog;

    public DialogTests()
    {
        // Button sounds go through this static hook, so pointing it at the list lets a test see
        // which sound a click chose.
        ButtonSounds.Player = m_Sounds.Add;
        m_Rig.CreateCanvas();
        m_Dialog = Dialog.Instance!;
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Takes the last match in the order of the search, and throws when no dialog stands, so call
    /// it only after Show has put one up.
    /// </summary>
    private static GameObject TopDialog() =>
        EngineObject.FindObjectsByType<Transform>().Select(t => t.GameObject).Last(g => g.Name == "Dialog(Clone)");

    private static GameObject[] Dialogs() =>
        EngineObject.FindObjectsByType<Transform>().Select(t => t.GameObject).Where(g => g.Name == "Dialog(Clone)").ToArray();

    /// <summary>
    /// Throws with the name of the absent part, so a renamed object in the dialog fails with a
    /// clear message and not with a null reference.
    /// </summary>
    private static GameObject Part(GameObject dialog, string name) =>
        dialog.Transform.FindDescendant(name)?.GameObject ?? throw new InvalidOperationException($"the dialog has no \"{name}\"");

    private static float Height(GameObject go) => go.RectTransform().Rect.Height;

    [Fact]
    public void A_dialog_without_buttons_completes_at_once_and_is_removed_after_two_seconds()
    {
        var shown = m_Dialog.Show("Saved", null, null);

        // With no button to wait for, the task is already complete while the dialog is still on
        // screen; the two are independent here.
        Assert.True(shown.IsCompletedSuccessfully);
        var dialog = Assert.Single(Dialogs());
        m_Rig.Driver.AssertVisible(m_Rig.Driver.FindByText("Saved"));
        Assert.False(Part(dialog, "OkPanel").ActiveSelf || Part(dialog, "CancelPanel").ActiveSelf);

        // The two advances stop on either side of the two-second limit, at 1900 ms and 2100 ms.
        m_Rig.Host.Advance(1900);
        Assert.Single(Dialogs());
        m_Rig.Host.Advance(200);
        Assert.Empty(Dialogs());
    }

    [Fact]
    public void A_lone_ok_button_is_centred_and_its_click_runs_the_callback_then_closes_the_dialog()
    {
        var calls = new List<string>();
        var ok = new DialogButtonProperty("Fine", () => calls.Add("ok"));
        var shown = m_Dialog.Show("Message", ok, null);
        var dialog = TopDialog();

        // The property was built without a type. Show gives it one from the slot it is passed in:
        // Ok here, Cancel when the same kind of property is the third argument.
        Assert.Equal(DialogButtonProperty.ButtonTypes.Ok, ok.ButtonType);
        Assert.False(Part(dialog, "CancelPanel").ActiveSelf);
        var okButton = Part(dialog, "OkPanel").GetComponentInChildren<DialogButton>()!;
        Assert.Equal(Vector3.Zero, okButton.Transform.LocalPosition);
        m_Rig.Driver.AssertText(okButton.GameObject, "Fine");
        // The task must still be open here, or its completion after the click would prove nothing.
        Assert.False(shown.IsCompleted);

        m_Rig.Driver.Click(okButton.GameObject);
        m_Rig.Host.Step();

        Assert.Equal(new[] { "ok" }, calls);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Empty(Dialogs());
        Assert.Equal(new[] { SoundManager.SoundNames.Click }, m_Sounds);
    }

    [Fact]
    public void With_two_buttons_each_keeps_its_place_and_a_delete_cancel_keeps_its_type_with_the_cancel_look()
    {
        var calls = new List<string>();
        var ok = new DialogButtonProperty("Keep", () => calls.Add("ok"));
        var cancel = new DialogButtonProperty("Remove", () => calls.Add("cancel"), DialogButtonProperty.ButtonTypes.Delete);
        var shown = m_Dialog.Show("Delete it?", ok, cancel);
        var dialog = TopDialog();

        var okButton = Part(dialog, "OkPanel").GetComponentInChildren<DialogButton>()!;
        var cancelButton = Part(dialog, "CancelPanel").GetComponentInChildren<DialogButton>()!;
        // The buttons stand at mirrored offsets from the centre, whereas a lone button stands at
        // zero.
        Assert.Equal(DialogTemplate.BUTTON_OFFSET_X, okButton.Transform.LocalPosition.X, 2);
        Assert.Equal(-DialogTemplate.BUTTON_OFFSET_X, cancelButton.Transform.LocalPosition.X, 2);
        Assert.Equal(DialogButtonProperty.ButtonTypes.Delete, cancel.ButtonType);
        // The explicit Delete type survives Show, yet the sprite is the cancel one: the look
        // follows the slot, while the sound follows the type.
        Assert.Same(cancelButton.cancelImage, cancelButton.image!.Sprite);
        Assert.Same(okButton.okImage, okButton.image!.Sprite);

        m_Rig.Driver.Click(cancelButton.GameObject);
        m_Rig.Host.Step();

        Assert.Equal(new[] { "cancel" }, calls);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal(new[] { SoundManager.SoundNames.Click }, m_Sounds); // a delete button clicks, it does not sound like cancel
    }

    [Fact]
    public void A_plain_cancel_button_sounds_like_cancel()
    {
        var cancel = new DialogButtonProperty("No");
        m_Dialog.Show("Sure?", new DialogButtonProperty("Yes"), cancel);

        Assert.Equal(DialogButtonProperty.ButtonTypes.Cancel, cancel.ButtonType);
        // The text lookup returns the label, and the button is its parent, so the click goes one
        // level up.
        m_Rig.Driver.Click(m_Rig.Driver.FindByText("No").Transform.Parent!.GameObject);

        Assert.Equal(new[] { SoundManager.SoundNames.Cancel }, m_Sounds);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_dialog_is_sized_from_the_message_with_a_band_for_the_buttons_and_one_for_the_title(bool title, bool buttons)
    {
        var ok = buttons ? new DialogButtonProperty("OK") : null;
        m_Dialog.Show("A short message", title ? "Title" : "", ok, null);
        var dialog = TopDialog();
        var message = Part(dialog, "Message");

        // The body is the label's preferred height plus 250, and each band adds 120 to the dialog
        // alone. A label 40 high gives a body of 290, a message of 190, and a dialog of 530 with
        // both title and buttons.
        var body = message.GetComponent<Label>()!.PreferredHeight + 250;
        Assert.Equal(610, message.RectTransform().Rect.Width, 2);
        Assert.Equal(body - 100, Height(message), 2);
        Assert.Equal(body + (buttons ? 120 : 0) + (title ? 120 : 0), Height(dialog), 2);
        Assert.Equal(783, dialog.RectTransform().Rect.Width, 2);
        Assert.Equal(title, Part(dialog, "Title").ActiveSelf);
        // A title moves the message down by 100, from -50 to -150, although its band makes the
        // dialog 120 taller.
        Assert.Equal(title ? new Vector2(0, -150) : new Vector2(0, -50), message.RectTransform().AnchoredPosition);
    }

    [Fact]
    public void A_message_too_tall_for_the_screen_is_capped()
    {
        var text = string.Concat(Enumerable.Repeat("A very long line of text that wraps. ", 80));
        m_Dialog.Show(text, "Title", new DialogButtonProperty("OK"), null);
        var dialog = TopDialog();
        var message = Part(dialog, "Message");

        // First make sure that the text really passes the limit at the message width of 610;
        // otherwise the sizes below would not test the cap.
        Assert.True(message.GetComponent<Label>()!.GetPreferredHeight(610) > 767.9f);
        // The preferred height is cut to 767.9, so the body is 767.9 + 250 = 1017.9. The message
        // is 100 less, 917.9, and the title and button bands bring the dialog to 1257.9.
        Assert.Equal(917.9f, Height(message), 2);
        Assert.Equal(1017.9f + 240, Height(dialog), 2);
    }

    [Fact]
    public void A_picture_is_shown_rounded_at_a_height_of_270_and_the_dialog_grows_by_it()
    {
        var picture = Sprite.Create(new Texture2D(400, 300));
        m_Dialog.Show("With picture", "", new DialogButtonProperty("OK"), null, picture);
        var dialog = TopDialog();
        var image = Part(dialog, "Image");

        Assert.True(image.ActiveSelf);
        Assert.Same(picture, image.GetComponent<Image>()!.Sprite);
        // The width keeps the picture's proportions: 400 x 270 / 300 = 360. The third number is
        // the corner radius.
        Assert.Equal(new Vector4(360, 270, 30, 0), image.GetComponent<RoundedImage>()!.WidthHeightRadius);
        var body = Part(dialog, "Message").GetComponent<Label>()!.PreferredHeight + 250;
        // There is no title, so only the button band of 120 and the picture height of 270 are
        // added to the body.
        Assert.Equal(body + 120 + 270, Height(dialog), 2);
    }

    [Fact]
    public void Several_dialogs_stand_at_once_the_later_on_top_and_each_completes_with_its_own_button()
    {
        var first = m_Dialog.Show("First", new DialogButtonProperty("One"), null);
        var second = m_Dialog.Show("Second", new DialogButtonProperty("Two"), null);

        var dialogs = Dialogs();
        Assert.Equal(2, dialogs.Length);
        // A later sibling is drawn over an earlier one, so the second dialog covers the first.
        Assert.True(dialogs[1].Transform.GetSiblingIndex() > dialogs[0].Transform.GetSiblingIndex());
        // The first dialog's button lies under the second dialog's dim.
        Assert.Throws<Pomelin.Engine.UI.Testing.UiDriverException>(() =>
            m_Rig.Driver.Click(m_Rig.Driver.FindByText("One").Transform.Parent!.GameObject));

        // Closing the upper dialog uncovers the lower one, whose button can then be clicked; the
        // first task must not end along with the second.
        m_Rig.Driver.Click(m_Rig.Driver.FindByText("Two").Transform.Parent!.GameObject);
        m_Rig.Host.Step();
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(first.IsCompleted);

        m_Rig.Driver.Click(m_Rig.Driver.FindByText("One").Transform.Parent!.GameObject);
        m_Rig.Host.Step();
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Empty(Dialogs());
    }

    [Fact]
    public void Without_a_safe_area_show_fails_and_shows_nothing()
    {
        EngineObject.FindFirstObjectByType<SafeArea>()!.GameObject.SetActive(false);

        var shown = m_Dialog.Show("Nowhere", new DialogButtonProperty("OK"), null);

        // The failure arrives in the returned task and is not thrown by the call. Task.Exception
        // is an AggregateException, so the real cause is its inner one.
        Assert.IsType<InvalidOperationException>(shown.Exception?.InnerException);
        Assert.Empty(Dialogs());
    }

    [Fact]
    public void A_dialog_whose_scene_is_unloaded_under_it_ends_as_cancelled()
    {
        SceneManager.Register("Scenes/Other", _ => AppCanvas.Create("OtherCanvas"));
        // With the first safe area inactive, the dialog has to go into the canvas of the added
        // scene. The additive load keeps the first scene, and with it the service, alive when the
        // other is unloaded.
        EngineObject.FindFirstObjectByType<SafeArea>()!.GameObject.SetActive(false);
        m_Rig.Host.RunTask(SceneManager.LoadSceneAsync("Scenes/Other", LoadSceneMode.Additive));
        var shown = m_Dialog.Show("Going away", new DialogButtonProperty("OK"), null);

        m_Rig.Host.RunTask(SceneManager.UnloadSceneAsync("Scenes/Other"));
        m_Rig.Host.Step();

        // Nobody can press the button any more, so the task has to be cancelled or a caller
        // awaiting it would wait for ever.
        Assert.True(shown.IsCanceled);
    }

    [Fact]
    public void A_pending_dialog_ends_as_cancelled_when_the_dialog_service_ends()
    {
        var shown = m_Dialog.Show("Pending", new DialogButtonProperty("OK"), null);

        // Here the service itself is destroyed while its dialog waits, and the pending task must
        // still end.
        EngineObject.Destroy(m_Dialog.GameObject);
        m_Rig.Host.Step(2);

        Assert.True(shown.IsCanceled);
    }

    [Fact]
    public void Show_error_shows_the_message_with_its_code_and_a_close_button_and_logs_both_with_the_failure()
    {
        var failure = new InvalidDataException("broken file");

        m_Dialog.ShowError("A", "E004-00001", failure);

        // The code is appended to the message in brackets, and the same text begins the log line,
        // followed by the exception's own text.
        var message = m_Rig.Driver.FindByText("A(E004-00001)");
        m_Rig.Driver.AssertVisible(message);
        m_Rig.Driver.FindByText("Close");
        Assert.Contains(m_Rig.LogSink.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("A(E004-00001): " + failure, StringComparison.Ordinal));
    }

    [Fact]
    public void A_fire_and_forget_error_dialog_that_cannot_show_logs_its_own_failure()
    {
        EngineObject.FindFirstObjectByType<SafeArea>()!.GameObject.SetActive(false);

        // The test gets no task to inspect, so the log is the only place where the failure to show
        // can be seen.
        m_Dialog.ShowError("A", "E004-00001", null);
        m_Rig.Host.Step();

        Assert.Contains(m_Rig.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SafeArea"));
    }

    [Fact]
    public void The_logged_web_failure_gives_status_and_a_capped_body_with_secrets_masked_and_never_the_headers()
    {
        // The secrets stand at the front and the 2000 filler characters at the end, so cutting the
        // body short cannot be what removes the secrets; they have to be masked.
        var body = "{\"password\":\"hunter2\",\"access_token\":\"tok-123\",\"message\":\"bad\"}" + new string('x', 2000);
        var headers = new ResponseHeaders(new[] { new KeyValuePair<string, IEnumerable<string>>("Set-Cookie", new[] { "session=cookie-secret" }) });
        var failure = new WebRequestException(WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", body, headers);

        m_Dialog.ShowError("A", "E008-25009", failure);

        // Single also requires that the failure is logged as one error entry, not spread over
        // several.
        var line = Assert.Single(m_Rig.LogSink.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("500", line);
        Assert.Contains("\"message\":\"bad\"", line);
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain("tok-123", line);
        Assert.DoesNotContain("cookie-secret", line);
        // The filler alone is 2000 characters, so a line under 800 shows that the body was cut.
        Assert.True(line.Length < 800, $"the line is {line.Length} characters long");
    }
}
