/*
 * Checks that the static clipboard passes text to the installed implementation and copes with
 * null; the shared state is reset after each test.
 */
using Pomelin.Engine.Input;

namespace Pomelin.Engine.Tests.Input;

public class ClipboardTests : IDisposable
{
    public void Dispose() => StaticState.ResetAll();

    [Fact]
    public void Text_goes_through_the_installed_clipboard_and_none_is_stored_as_empty()
    {
        var system = new FakeClipboard();
        Clipboard.Install(system);

        Clipboard.Text = "コピー";
        Assert.Equal("コピー", system.Text);
        // The fake hands back whatever it was given, null included, so any replacement of null has
        // to happen in Clipboard.
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string Text = "";

        public string GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
