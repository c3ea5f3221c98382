/*
 * Runs the real screens with a recording renderer in place of the usual one, then measures what
 * was drawn. The one test shows a long name in the library and pastes a long link on the add
 * screen. After each, AssertInside compares the text's last draw command with the field's
 * rectangle.
 */
using Pomelin.Engine;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>Text longer than its field is drawn inside the field only, clear of the buttons beside it.</summary>
public sealed class LongTextFieldTests : IDisposable
{
    private const string LongName = "a name far longer than the field beside its rename button";
    private const string LongLink = "http://127.0.0.1:5000/models/a-model-file-with-a-name-far-longer-than-the-field.vrm";

    private readonly AvatarAddRun m_Run = new();
    private readonly RecordingUiRenderer m_Renderer = new();

    /// <summary>
    /// Field initialisers run before this body, so the run already exists when the shared renderer
    /// is replaced.
    /// </summary>
    public LongTextFieldTests() => UiSystem.Renderer = m_Renderer;

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void A_long_link_and_a_long_avatar_name_stay_inside_their_fields()
    {
        var avatar = m_Run.Library.AddAvatar(1, AvatarLibraryRun.BaseTime);
        avatar.Name = LongName;
        AvatarLibraryRun.Library.ChangeCurrentAvatar(avatar.AvatarId!);
        m_Run.Library.Open();
        AssertInside(AvatarLibraryRun.Screen.myAvatarNameInputField!.GameObject, LongName);

        m_Run.Driver.Click("AddAvatarButton");
        m_Run.App.RunUntil(() => AvatarAddRun.Screen is { IsActiveAndEnabled: true });
        m_Run.Driver.Click("UrlInputField");
        m_Run.Driver.Paste(LongLink);
        m_Run.Host.Step(2);
        AssertInside(AvatarAddRun.Screen.urlText!.GameObject, LongLink);
    }

    private void AssertInside(GameObject field, string text)
    {
        UiSystem.ForceLayout();
        m_Run.Host.Step();
        var box = field.RectTransform().ScreenRect;
        // Drawn whole, the text would run past the field.
        var label = field.GetComponent<Engine.UI.Controls.InputField>()!.TextComponent!;
        // Guards the test itself: a text that fits would pass the bounds check without any
        // clipping.
        Assert.True(label.PreferredWidth > box.Width, $"'{text}' fits its field of {box.Width} anyway");
        // Takes the last match because the recorder may also hold draws from earlier frames.
        var drawn = m_Renderer.Commands.Last(c => c.Kind == UiDrawKind.Text && c.Text == text);
        var visible = drawn.VisibleBounds;
        // Half a unit is allowed each side: a field from 100 to 300 accepts 99.5 to 300.5.
        Assert.True(visible.X >= box.X - 0.5f && visible.XMax <= box.XMax + 0.5f, $"'{text}' is drawn over {visible}, outside its field {box}");
    }
}
