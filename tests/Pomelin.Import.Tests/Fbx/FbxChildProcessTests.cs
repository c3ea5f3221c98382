/*
 * Puts a generated shell script in the converter's place and watches the import from outside.
 * Converter writes the script, which first records its process id, output path and temporary
 * folder in the Record file, then runs the body that a test supplies. ReadRecord parses that file,
 * either while the child still runs or after the import has ended, and the shared assertion uses
 * it to check where the child worked and that nothing stayed behind. Everything lives in one
 * temporary folder per test.
 */
using System.Text;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Model;
using Pomelin.Import.Tests.Gltf;

namespace Pomelin.Import.Tests.Fbx;

/// <summary>
/// The FBX child process as the importer runs it, with a fake converter (a shell script) in place of the real one:
/// it is killed on cancel and on time-out, its reason reaches the error, and it works in a folder of the import
/// under the given cache folder, which is gone afterwards.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FbxChildProcessTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-fbx-child-").FullName;

    /// <summary>
    /// Given to the import as its temporary folder and not created by the tests. It must exist but
    /// be empty afterwards, since the final check lists its entries.
    /// </summary>
    private string Cache => Path.Combine(m_Folder, "cache");

    private string Record => Path.Combine(m_Folder, "record");

    private string FbxFile
    {
        // Every read of this property writes the file again, so it has to be read before or as the
        // import starts.
        get
        {
            var path = Path.Combine(m_Folder, "model.fbx");
            // The fake converter never reads it.
            File.WriteAllText(path, "; FBX 7.4.0 project file");
            return path;
        }
    }

    public void Dispose()
    {
        // The host ends first, so that nothing it still runs loses its files.
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>A converter that notes its process id, output path and temporary folder, then runs <paramref name="body"/>.</summary>
    private ModelImportOptions Converter(string body, ImportLimits? limits = null)
    {
        var script = Path.Combine(m_Folder, "converter.sh");
        // The record is written under another name and then moved, so a test that waits for the
        // file never reads half a line. In this literal only single braces are filled in; $$, $2
        // and $TMPDIR reach the shell as written.
        File.WriteAllText(script, $"""
            #!/bin/sh
            echo "$$ $2 $TMPDIR" > "{Record}.part" && mv "{Record}.part" "{Record}"
            {body}
            """);
        // A newly written text file is not executable, and the script is started as a program
        // through its #! line.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new ModelImportOptions { TemporaryFolder = Cache, FbxImporterPath = script, Limits = limits ?? ImportLimits.Default };
    }

    private (int Pid, string Output, string TemporaryFolder) ReadRecord()
    {
        // The fields are separated by single spaces, so the temporary folder's path must contain
        // none; Trim drops the line break that echo adds.
        var parts = File.ReadAllText(Record).Trim().Split(' ');
        return (int.Parse(parts[0]), parts[1], parts[2]);
    }

    // The import's own folder under the cache, where the child wrote and kept its temporary files, is gone.
    private void AssertWorkedUnderTheCacheAndLeftNothing()
    {
        var (_, output, temporary) = ReadRecord();
        var work = Path.GetDirectoryName(output)!;
        Assert.Equal(Path.GetFullPath(Cache), Path.GetDirectoryName(work));
        Assert.Equal(work, temporary);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Cache));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("time-out")]
    public void A_child_that_hangs_is_killed_on_cancel_and_on_time_out(string ending)
    {
        var limits = ending == "time-out" ? ImportLimits.Default with { FbxTimeout = TimeSpan.FromSeconds(2) } : null;
        // exec replaces the shell by sleep under the same process id, so the recorded id is that
        // of the process that hangs.
        var options = Converter("exec sleep 300", limits);
        using var cancel = new CancellationTokenSource();
        var path = FbxFile;
        Exception? failure = null;

        // The exception is caught inside the task and kept, so the task itself completes normally
        // and the wait below needs to look at completion only.
        var task = m_Host.Start(async () =>
        {
            try
            {
                await ModelImporter.ReadAsync(path, options, cancel: cancel.Token);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        // Waiting for the record proves that the child has started; a cancel sent earlier could
        // end the import before there was a process to kill. The 60 seconds are only an upper
        // bound.
        m_Host.RunUntilReal(() => File.Exists(Record), TimeSpan.FromSeconds(60));
        var pid = ReadRecord().Pid;
        Assert.True(ChildProcesses.IsRunning(pid));
        if (ending == "cancel")
        {
            cancel.Cancel();
        }
        m_Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(60));

        if (ending == "cancel")
        {
            // Accepts derived types, because a cancelled task commonly throws
            // TaskCanceledException.
            Assert.IsAssignableFrom<OperationCanceledException>(failure);
        }
        else
        {
            var e = Assert.IsType<ModelImportException>(failure);
            Assert.Equal(ImportFailureReason.FbxUnreadable, e.Reason);
            Assert.Equal("reading it took longer than 2 s.", e.Detail);
        }
        Assert.False(ChildProcesses.IsRunning(pid));
        AssertWorkedUnderTheCacheAndLeftNothing();
    }

    /// <summary>
    /// With exit code 3 the child's last line becomes the detail, each control character turned
    /// into a space: the bell and the space after it give two. Other codes get a general text
    /// whatever was printed, and code 0 without an output file is a failure too.
    /// </summary>
    [Theory]
    [InlineData(3, "Not an FBX file: the header is wrong", "Not an FBX file: the header is wrong")]
    [InlineData(3, "tab\tand bell\a inside", "tab and bell  inside")]
    [InlineData(1, "Segmentation fault", "the importer stopped without finishing it (exit code 1).")]
    [InlineData(0, "", "the importer stopped without finishing it (exit code 0).")]
    public void The_child_s_reason_reaches_the_error(int exitCode, string lastLine, string detail)
    {
        // The warning comes before the reason and an empty line after it, so the importer has to
        // pick the last line that is not blank. The reason stands in single quotes for the shell
        // and must not contain one.
        var options = Converter($"""
            echo "warning: one of many" >&2
            printf '%s\n\n' '{lastLine}' >&2
            exit {exitCode}
            """);

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(FbxFile, options));

        Assert.Equal(ImportFailureReason.FbxUnreadable, e.Reason);
        Assert.Equal(detail, e.Detail);
        AssertWorkedUnderTheCacheAndLeftNothing();
    }

    [Fact]
    public void A_converted_model_is_read_and_its_working_folder_removed()
    {
        var glb = Path.Combine(m_Folder, "converted.glb");
        File.WriteAllBytes(glb, GlbFile.Pack(Encoding.UTF8.GetBytes(
            """{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Hips"}]}"""), []));
        // The copy puts a valid GLB at the output path and exits with 0. The space before the
        // closing quotes is needed, as a quote mark may not touch the literal's end.
        var options = Converter($"""cp "{glb}" "$2" """);

        var model = ModelFileReader.Read(FbxFile, options);

        // The format is that of the source file, although the data was read from a GLB.
        Assert.Equal(ModelFormat.Fbx, model.Format);
        Assert.True(model.FindNode("Hips") >= 0);
        AssertWorkedUnderTheCacheAndLeftNothing();
    }
}
