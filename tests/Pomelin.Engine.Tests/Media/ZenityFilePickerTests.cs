/*
 * Runs ZenityFilePicker against a shell script that plays the chooser, so process start,
 * arguments, output, exit code and closing are exercised for real. The constructor puts a
 * temporary folder first on the PATH, StandIn writes the script there, and Pick starts the picker
 * with the shared request. Tests then check the result and, in one case, the arguments the script
 * saved. PATH belongs to the whole process, so Dispose has to put the old value back.
 */
using Pomelin.Engine.Media;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Tests.Media;

/// <summary>The zenity chooser against a stand-in "zenity" script put first on the PATH, started by the real launcher.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ZenityFilePickerTests : IDisposable
{
    /// <summary>
    /// The order matters: the extensions become one combined filter and the entry for any file
    /// becomes the second one, as the argument test expects.
    /// </summary>
    private static readonly FilePickRequest s_ModelRequest = new(
        new[] { "fbx", "gltf", "glb", "zip", "vrm" }.Select(FilePickerTypes.GetMimeType).Append(FilePickerTypes.AnyFile).ToArray());

    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-zenity-").FullName;
    private readonly string? m_Path = Environment.GetEnvironmentVariable("PATH");

    public ZenityFilePickerTests()
    {
        // The file has to exist, because a full path to a missing file ends as PermissionRefused
        // and not as Picked.
        File.WriteAllText(Model, "glTF");
        // Engine tests run one at a time, so no other test sees this PATH.
        Environment.SetEnvironmentVariable("PATH", m_Folder + ":" + m_Path);
    }

    private string Model => Path.Combine(m_Folder, "Robot.vrm");

    private string ArgumentsFile => Path.Combine(m_Folder, "arguments");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", m_Path);
        Directory.Delete(m_Folder, recursive: true);
    }

    // The stand-in writes its arguments one a line, then runs the given body.
    private void StandIn(string body)
    {
        // The script must bear the very name the picker starts, or the PATH search would pass over
        // it and could find an installed zenity.
        var script = Path.Combine(m_Folder, ZenityFilePicker.Program);
        // The body comes last, so its exit code is the script's exit code. The arguments are
        // already on disk by then, even when the body exits at once.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{ArgumentsFile}'\n{body}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static Task<FilePickResult> Pick(TimeSpan? timeout = null, CancellationToken cancel = default) =>
        new ZenityFilePicker(new ProcessLauncher(), timeout ?? TimeSpan.FromSeconds(60)).PickAsync(s_ModelRequest, cancel);

    [Fact]
    public async Task The_chosen_path_is_picked_and_the_filters_are_passed_as_arguments()
    {
        // The warning goes to the error stream while the exit code is 0, so it must neither fail
        // the pick nor get mixed into the path.
        StandIn($"echo 'Gtk-WARNING: no theme' >&2\nprintf '%s\\n' '{Model}'\nexit 0");

        var result = await Pick();

        Assert.Equal(new FilePickResult(FilePickStatus.Picked, Model), result);
        Assert.Equal(
            [
                "--file-selection",
                "--file-filter=*.fbx, *.gltf, *.glb, *.zip, *.vrm | *.[fF][bB][xX] *.[gG][lL][tT][fF] *.[gG][lL][bB] *.[zZ][iI][pP] *.[vV][rR][mM]",
                "--file-filter=All files | *",
            ],
            File.ReadAllLines(ArgumentsFile));
    }

    /// <summary>
    /// Exit code 1 means the user closed the chooser. With exit code 0 the output decides: a full
    /// path to a file that is not there gives PermissionRefused, and text that is not a full path
    /// counts as nothing chosen.
    /// </summary>
    [Theory]
    [InlineData("exit 1", FilePickStatus.Cancelled)]
    [InlineData("printf '%s\\n' /no/such/file.vrm; exit 0", FilePickStatus.PermissionRefused)]
    [InlineData("printf 'not-a-full-path.vrm\\n'; exit 0", FilePickStatus.Cancelled)]
    public async Task Zenitys_exit_tells_how_the_pick_ended(string body, FilePickStatus expected)
    {
        StandIn(body);

        Assert.Equal(expected, (await Pick()).Status);
    }

    [Fact]
    public async Task A_zenity_that_fails_otherwise_is_unavailable_so_the_next_chooser_is_tried()
    {
        // Unlike exit code 1, 255 is no answer from the user, so it surfaces as an exception. The
        // error stream must end up in its message to show the cause.
        StandIn("echo 'cannot open display' >&2; exit 255");

        var error = await Assert.ThrowsAsync<FilePickerUnavailableException>(() => Pick());
        Assert.Contains("cannot open display", error.Message);
    }

    [Fact]
    public async Task A_chooser_left_open_past_the_time_out_or_cancelled_is_closed_as_cancelled()
    {
        // With exec, sleep takes over the shell's own process, so ending the started process ends
        // the sleep too and leaves no child behind.
        StandIn("exec sleep 300");

        Assert.Equal(FilePickResult.Cancelled, await Pick(TimeSpan.FromMilliseconds(300)));

        using var cancel = new CancellationTokenSource();
        var pick = Pick(cancel: cancel.Token);
        // The cancel may come before or after the script is running. In both cases the task must
        // complete with the Cancelled result and not throw.
        cancel.Cancel();
        Assert.Equal(FilePickResult.Cancelled, await pick.WaitAsync(TimeSpan.FromSeconds(60)));
    }
}
