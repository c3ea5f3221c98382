/*
 * Checks how FilePickerChain walks its list of backends, with scripted pickers that either return
 * a fixed path or throw FilePickerUnavailableException. Each scripted picker counts its calls, so
 * a test sees which backend answered and also which were asked at all. The backend setting reaches
 * the chain as a delegate: Auto in the first test, a forced backend in the second.
 */
using Pomelin.Engine.Media;

namespace Pomelin.Engine.Tests.Media;

public class FilePickerChainTests
{
    private static readonly FilePickRequest s_Request = new([FilePickerTypes.AnyFile]);

    private sealed class ScriptedPicker(string path, bool available = true) : IFilePicker
    {
        public int Calls { get; private set; }

        public Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
        {
            // Counted before the outcome is chosen, so a call that ends in the exception counts
            // too; the portal's count of 1 rests on this.
            Calls++;
            return available
                ? Task.FromResult(new FilePickResult(FilePickStatus.Picked, path))
                : throw new FilePickerUnavailableException(path + " is not here");
        }
    }

    [Fact]
    public async Task Backends_are_tried_in_order_and_one_found_unavailable_is_not_asked_again()
    {
        var portal = new ScriptedPicker("/portal", available: false);
        var zenity = new ScriptedPicker("/zenity");
        var inApp = new ScriptedPicker("/in-app");
        var chain = new FilePickerChain(() => FilePickerBackend.Auto,
            [(FilePickerBackend.Portal, portal), (FilePickerBackend.Zenity, zenity), (FilePickerBackend.InApp, inApp)]);

        Assert.Equal("/zenity", (await chain.PickAsync(s_Request, default)).Path);
        Assert.Equal("/zenity", (await chain.PickAsync(s_Request, default)).Path);

        // Two picks but one portal call: the first pick met the exception and moved on to zenity,
        // the second went straight there. The in-app picker stays at 0 because zenity answered
        // both times.
        Assert.Equal(1, portal.Calls);
        Assert.Equal(2, zenity.Calls);
        Assert.Equal(0, inApp.Calls);
    }

    [Theory]
    [InlineData(FilePickerBackend.InApp, true, "/in-app")]
    [InlineData(FilePickerBackend.Zenity, true, "/zenity")]
    // Forced but unavailable, or not offered here: the in-app browser still shows.
    [InlineData(FilePickerBackend.Zenity, false, "/in-app")]
    [InlineData(FilePickerBackend.Portal, true, "/in-app")]
    public async Task A_forced_backend_is_tried_alone_before_the_in_app_browser(FilePickerBackend forced, bool zenityAvailable,
        string expected)
    {
        var zenity = new ScriptedPicker("/zenity", zenityAvailable);
        var inApp = new ScriptedPicker("/in-app");
        var chain = new FilePickerChain(() => forced, [(FilePickerBackend.Zenity, zenity), (FilePickerBackend.InApp, inApp)]);

        Assert.Equal(expected, (await chain.PickAsync(s_Request, default)).Path);
    }
}
