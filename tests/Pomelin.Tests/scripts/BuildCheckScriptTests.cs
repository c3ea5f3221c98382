/*
 * Runs the shell function pomelin_build_needed on a temporary tree and reads its exit code, where
 * 0 means a build is needed and 1 means none is. The constructor dates the files and the folders
 * below the root before the stamp, so the untouched tree needs no build. A test then makes one
 * change and asks again through BuildNeeded. The outcome rests on modification times, so they are
 * set by hand wherever the time of writing would mislead.
 */
using System.Diagnostics;

namespace Pomelin.Tests.Scripts;

/// <summary>
/// The launcher's check of whether to build, run on a small tree of its own: sources and content an hour older than
/// the stamp of the last build, then one change.
/// </summary>
public sealed class BuildCheckScriptTests : IDisposable
{
    private static readonly string s_Script = Path.Combine(RepositoryContent.Folder, "..", "scripts", "build-check.sh");

    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-build-check-").FullName;
    /// <summary>
    /// The stamp lies one hour back, the old files two hours back, and an edit made now is newer
    /// than both.
    /// </summary>
    private readonly DateTime m_Built = DateTime.UtcNow.AddHours(-1);

    public BuildCheckScriptTests()
    {
        var old = m_Built.AddHours(-1);
        foreach (var file in new[] { "src/Pomelin/shell/Logger.cs", "src/Pomelin/Pomelin.csproj", "src/Pomelin/bin/Release/Pomelin.dll",
                     "src/Pomelin/obj/project.assets.json", "content/Fonts/font.ttf", "Directory.Build.props" })
        {
            Write(file, old);
        }
        // Creating files gave their folders the current time, so this has to follow the writes. A
        // folder newer than the stamp is the trace that an added or deleted source leaves.
        foreach (var folder in Directory.GetDirectories(m_Root, "*", SearchOption.AllDirectories))
        {
            Directory.SetLastWriteTimeUtc(folder, old);
        }
        // This touches the root folder, which the loop above does not set back, so the root's own
        // time must not count as a change.
        Write("stamp", m_Built);
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private void Write(string relative, DateTime time)
    {
        var path = Path.Combine(m_Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
        // Has to come after the write, which sets the time to now.
        File.SetLastWriteTimeUtc(path, time);
    }

    private bool BuildNeeded(string stamp = "stamp")
    {
        // After bash -c and its command, the next argument becomes $0 and the one after it $1: the
        // script is sourced, then the function gets the stamp's path relative to the tree.
        var start = new ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", ". \"$0\"; pomelin_build_needed \"$1\"", s_Script, stamp },
            WorkingDirectory = m_Root,
        };
        var run = ChildProcess.Run(start);
        // Any other code, such as 127 for an unknown command, is a broken run and not an answer.
        Assert.True(run.ExitCode is 0 or 1, run.Error);
        return run.ExitCode == 0;
    }

    [Fact]
    public void Nothing_newer_than_the_stamp_needs_no_build_and_no_stamp_needs_one()
    {
        Assert.False(BuildNeeded());
        Assert.True(BuildNeeded("no-such-stamp"));
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "edit a source", true },
        { "edit a project file", true },
        { "edit a content file", true },
        { "edit the build settings", true },
        { "add a source", true },
        { "delete a source", true },
        { "write build output", false },
        { "write a file the build does not read", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_app_is_built_from_needs_a_build(string change, bool needed)
    {
        var now = DateTime.UtcNow;
        switch (change)
        {
            case "edit a source": Write("src/Pomelin/shell/Logger.cs", now); break;
            case "edit a project file": Write("src/Pomelin/Pomelin.csproj", now); break;
            case "edit a content file": Write("content/Fonts/font.ttf", now); break;
            case "edit the build settings": Write("Directory.Build.props", now); break;
            // The new file is older than the stamp, as one copied with its time kept would be, so
            // only its folder's time gives it away.
            case "add a source": Write("src/Pomelin/shell/Added.cs", m_Built.AddHours(-1)); break;
            case "delete a source": File.Delete(Path.Combine(m_Root, "src/Pomelin/shell/Logger.cs")); break;
            case "write build output":
                Write("src/Pomelin/bin/Release/Pomelin.dll", now);
                Write("src/Pomelin/obj/project.assets.json", now);
                break;
            case "write a file the build does not read": Write("README.md", now); break;
        }

        Assert.Equal(needed, BuildNeeded());
    }
}
