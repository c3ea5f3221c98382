/*
 * Opens the terms dialog directly in a running app, with hand-made licences instead of a server.
 * ShowDialog fills in the text, WaitOnClicked gives a task for the answer, and the tests run
 * frames until that task ends. They cover how two licence values become coloured lines, and how
 * clicks, a replacement dialog or a destroyed dialog settle the answer.
 */
using System.Runtime.Versioning;
using Pomelin.Engine;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>The terms-of-use dialog of the running app: the verdicts it shows and the answer it gives.</summary>
[SupportedOSPlatform("linux")]
public sealed class VRoidHubTermsOfUseDialogTests : IDisposable
{
    private readonly AvatarLibraryRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private static VRoidHubTermsOfUseDialog Dialog => VRoidHubTermsOfUseDialog.Instance!;

    private static CharacterModel Model(string corporate, string personal) =>
        new() { license = new CharacterLicense { corporate_commercial_use = corporate, personal_commercial_use = personal } };

    /// <summary>
    /// Builds the expected rich text for one line; the colon is the full-width one, so an ASCII
    /// colon here would fail the comparison.
    /// </summary>
    private static string Line(string term, string verdict, string color) => term + "：<b><color=" + color + ">" + verdict + "</color></b>";

    /// <summary>
    /// Each row holds the corporate and personal licence values, then the expected verdict of each
    /// as "term/colour". In the third row, "other" and "profit" must give a grey No for corporate
    /// use and a coloured Yes_For_Profit for personal use.
    /// </summary>
    public static TheoryData<string, string, string, string> Licences => new()
    {
        { "allow", "nonprofit", "Yes/#00AEC4", "Yes_Individual_Use/#00AEC4" },
        { "default", "default", "Default/#ADADAD", "Default/#ADADAD" },
        { "other", "profit", "No/#ADADAD", "Yes_For_Profit/#00AEC4" },
    };

    /// <summary>
    /// Maps a row's term to the text in the current language. Names without an arm fall through to
    /// the individual-use text, so a new term needs its own arm.
    /// </summary>
    private static string Term(string name) => name switch
    {
        "Yes" => ScriptLocalization.AvatarSetting.Yes,
        "No" => ScriptLocalization.AvatarSetting.No,
        "Default" => ScriptLocalization.AvatarSetting.Default,
        "Yes_For_Profit" => ScriptLocalization.AvatarSetting.Yes_For_Profit,
        _ => ScriptLocalization.AvatarSetting.Yes_Individual_Use,
    };

    [Theory]
    [MemberData(nameof(Licences))]
    public void The_dialog_shows_both_verdicts_coloured_and_bold(string corporate, string personal, string corporateShown, string personalShown)
    {
        Dialog.ShowDialog(Model(corporate, personal));

        var text = Dialog.dialog!.Transform.FindDescendant(VRoidHubTermsOfUseDialog.CAN_USE_COMMERCIAL_TEXT)!.GameObject
            .GetComponent<Engine.UI.Text.Label>()!;
        // Splitting "No/#ADADAD" at the slash gives the term at index 0 and the colour at index 1.
        var (c, p) = (corporateShown.Split('/'), personalShown.Split('/'));
        Assert.True(text.RichText);
        Assert.Equal(Line(ScriptLocalization.AvatarSetting.Corporate_Use, Term(c[0]), c[1]) + "\n"
            + Line(ScriptLocalization.AvatarSetting.Individual_Commercial_Use, Term(p[0]), p[1]), text.Text);
    }

    [Theory]
    [InlineData(EnumLicense.need)]
    [InlineData(EnumLicense.noneed)]
    [InlineData((EnumLicense)99)]
    public void A_verdict_the_terms_do_not_use_reads_as_nothing(EnumLicense verdict) =>
        Assert.Equal("", VRoidHubTermsOfUseDialog.LicenseTypeText(verdict));

    /// <summary>
    /// Reversed pairs show that order decides: accept then cancel gives false, cancel then accept
    /// gives true.
    /// </summary>
    [Theory]
    [InlineData(new[] { "AcceptButton" }, true)]
    [InlineData(new[] { "CancelButton" }, false)]
    [InlineData(new[] { "AcceptButton", "CancelButton" }, false)]
    [InlineData(new[] { "CancelButton", "AcceptButton" }, true)]
    public void The_answer_is_the_last_click_of_the_frame_and_the_dialog_is_gone(string[] clicks, bool answer)
    {
        Dialog.ShowDialog(Model("allow", "profit"));
        // The wait starts before the clicks, and no frame runs until both have been handled, so it
        // sees only the last answer.
        var wait = Dialog.WaitOnClicked();
        // Kept in a local so that the final check looks at this very object, whatever the field
        // holds by then.
        var shown = Dialog.dialog!;
        foreach (var click in clicks)
        {
            // Both handlers in one frame, as two taps before the next frame would run them.
            shown.Transform.FindDescendant(click)!.GameObject.GetComponent<OriginalButton>()!.OnClick.Invoke();
        }
        Assert.Equal(answer, m_Run.App.Run(() => wait));
        // One more frame runs before the check that the dialog object is gone.
        m_Run.Host.Step(1);
        Assert.False(shown.IsAlive());
    }

    [Fact]
    public void A_dialog_gone_before_a_click_answers_false_and_a_newer_one_keeps_its_own_answer()
    {
        Dialog.ShowDialog(Model("allow", "profit"));
        var first = Dialog.WaitOnClicked();
        Dialog.ShowDialog(Model("default", "default"));
        var second = Dialog.WaitOnClicked();
        // Showing the second dialog ends the first wait with false, while the second wait stays
        // open until its own dialog is answered or gone.
        Assert.False(m_Run.App.Run(() => first));
        Assert.False(second.IsCompleted);

        // Destroying the dialog without a click must also end the wait; otherwise a caller would
        // hang.
        Engine.EngineObject.Destroy(Dialog.dialog!);
        Assert.False(m_Run.App.Run(() => second));
    }
}
