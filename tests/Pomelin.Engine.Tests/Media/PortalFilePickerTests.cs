/*
 * Runs PortalFilePicker over real D-Bus traffic, with a new private bus in each test. Except where
 * the portal is meant to be missing, a FakeFileChooserPortal joins that bus; a test sets its
 * Answer, a response code and file addresses, before picking, and afterwards reads what the portal
 * recorded. Answer has to be set first because the portal replies from it during the pick.
 */
using Pomelin.Engine.Media;
using Pomelin.TestServers.Portal;
using Pomelin.TestServers.SecretService;
using Pomelin.TestSupport;

namespace Pomelin.Engine.Tests.Media;

/// <summary>The portal chooser against a stand-in portal object on a private session bus.</summary>
public sealed class PortalFilePickerTests : IDisposable
{
    private static readonly FilePickRequest s_ModelRequest = new(
        new[] { "fbx", "gltf", "glb", "zip", "vrm" }.Select(FilePickerTypes.GetMimeType).Append(FilePickerTypes.AnyFile).ToArray());

    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-portal-").FullName;

    /// <summary>
    /// The file must really exist: a chosen path that cannot be read ends as PermissionRefused, not
    /// Picked.
    /// </summary>
    public PortalFilePickerTests() => File.WriteAllText(Model, "glTF");

    /// <summary>
    /// The space becomes "%20" in the file address, so the path matches only if the picker decodes
    /// it.
    /// </summary>
    private string Model => Path.Combine(m_Folder, "My Avatar.vrm");

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// The time limit makes a lost reply fail the test instead of hanging it.
    /// </summary>
    private static async Task<FilePickResult> Pick(string bus, CancellationToken cancel = default) =>
        await new PortalFilePicker(bus).PickAsync(s_ModelRequest, cancel).WaitAsync(TimeSpan.FromSeconds(60));

    [DBusDaemonFact]
    public async Task The_chosen_file_address_becomes_its_path_and_the_filters_are_sent()
    {
        using var bus = await PrivateSessionBus.StartAsync();
        using var portal = await FakeFileChooserPortal.StartAsync(bus.Address);
        portal.Answer = (0, [new Uri(Model).AbsoluteUri]);

        var result = await Pick(bus.Address);

        Assert.Equal(new FilePickResult(FilePickStatus.Picked, Model), result);
        Assert.Equal(PortalFilePicker.Title, portal.LastTitle);
        Assert.Equal(["*.fbx, *.gltf, *.glb, *.zip, *.vrm", FilePickerTypes.AllFilesName], portal.LastFilters.Select(f => f.Name));
        // Index 4 is vrm, the last of the five model types, as the patterns keep the request's
        // order.
        Assert.Equal((0u, "*.[vV][rR][mM]"), portal.LastFilters[0].Patterns[4]);
        Assert.Equal([(0u, "*")], portal.LastFilters[1].Patterns);
    }

    [DBusDaemonFact]
    public async Task Another_programs_answer_on_the_request_is_ignored()
    {
        using var bus = await PrivateSessionBus.StartAsync();
        using var portal = await FakeFileChooserPortal.StartAsync(bus.Address, withImpostor: true);
        portal.Answer = (0, [new Uri(Model).AbsoluteUri]);

        Assert.Equal(Model, (await Pick(bus.Address)).Path);
    }

    /// <summary>
    /// Codes 1 and 2 both end as Cancelled. With code 0 the address still has to hold up: one that
    /// is no local file counts as no choice, and a file that is not there is PermissionRefused.
    /// </summary>
    [DBusDaemonTheory]
    [InlineData(1u, "", FilePickStatus.Cancelled)]
    [InlineData(2u, "", FilePickStatus.Cancelled)]
    [InlineData(0u, "https://example.com/a.vrm", FilePickStatus.Cancelled)]
    [InlineData(0u, "file:///no/such/file.vrm", FilePickStatus.PermissionRefused)]
    public async Task The_portals_response_tells_how_the_pick_ended(uint code, string uri, FilePickStatus expected)
    {
        using var bus = await PrivateSessionBus.StartAsync();
        using var portal = await FakeFileChooserPortal.StartAsync(bus.Address);
        portal.Answer = (code, uri.Length == 0 ? [] : [uri]);

        Assert.Equal(expected, (await Pick(bus.Address)).Status);
    }

    [DBusDaemonFact]
    public async Task A_cancelled_pick_closes_the_portals_request()
    {
        using var bus = await PrivateSessionBus.StartAsync();
        using var portal = await FakeFileChooserPortal.StartAsync(bus.Address);
        // Without an answer the request stays open, so only the cancellation can end the pick.
        portal.Answer = null;
        using var cancel = new CancellationTokenSource();

        var pick = Pick(bus.Address, cancel.Token);
        // Waits until the portal has seen the request. Cancelled earlier, the pick could end with
        // no request to close, and Closed would stay empty.
        while (portal.LastToken is null)
        {
            await Task.Yield();
        }
        cancel.Cancel();

        // Cancelling gives a result, not an OperationCanceledException.
        Assert.Equal(FilePickResult.Cancelled, await pick);
        // The request closed is the one that was opened, since its path ends in the token the
        // picker sent.
        Assert.EndsWith("/" + portal.LastToken, Assert.Single(portal.Closed));
    }

    [DBusDaemonFact]
    public async Task A_bus_without_the_portal_makes_it_unavailable()
    {
        using var bus = await PrivateSessionBus.StartAsync();

        // A bus without a portal and an empty bus address both raise the exception that makes
        // FilePickerChain go on to its next backend.
        await Assert.ThrowsAsync<FilePickerUnavailableException>(() => Pick(bus.Address));
        await Assert.ThrowsAsync<FilePickerUnavailableException>(() => Pick(""));
    }
}
