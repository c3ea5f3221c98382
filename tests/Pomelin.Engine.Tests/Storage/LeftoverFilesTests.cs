/*
 * Checks which names LeftoverFiles takes for abandoned temporary files, and that RemoveFrom
 * deletes such files directly in a folder and returns how many went. The name table fixes the rule
 * case by case. The folder test then puts removable, saved, nested and still open files side by
 * side and looks at what remains.
 */
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Tests.Storage;

public sealed class LeftoverFilesTests : IDisposable
{
    /// <summary>
    /// Thirty-two lower-case hex digits without dashes; the table has a row showing that the same
    /// id in upper case after the prefix is not accepted.
    /// </summary>
    private static readonly string s_Id = Guid.NewGuid().ToString("N");

    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// The ending alone does not decide: ".download" and a saved file with that ending stay, while
    /// a leading dot and an id before the same ending make a leftover.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "." + s_Id + ".download", true },
        { ".model-" + s_Id + ".download", true },
        { "." + s_Id + ".part", true },
        { ".model-" + s_Id + ".copy", true },
        { AtomicFile.TemporaryPrefix + s_Id, true },
        // Saved files and the stores' own files stay.
        { "robot_20250101.download", false },
        { ".download", false },
        { ".tmp-notes", false },
        { AtomicFile.TemporaryPrefix + s_Id.ToUpperInvariant(), false },
        { "preferences.sqlite", false },
        { "preferences.sqlite-wal", false },
        { ".lock", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Only_the_apps_own_temporary_names_are_leftovers(string name, bool leftover)
    {
        Assert.Equal(leftover, LeftoverFiles.IsLeftoverName(name));
    }

    [Fact]
    public void Leftovers_directly_in_the_folder_go_and_one_being_written_stays()
    {
        var download = m_Temp.File("." + s_Id + ".download");
        // A name without an id, which still counts as a leftover.
        var part = m_Temp.File(".other.part");
        var saved = m_Temp.File("robot.vrm");
        // The name is that of a leftover, but the file lies one folder down, where RemoveFrom must
        // not look.
        var below = Path.Combine(m_Temp.Path, "sub", "." + s_Id + ".download");
        var writing = m_Temp.File(".model-" + s_Id + ".download");
        Directory.CreateDirectory(Path.GetDirectoryName(below)!);
        foreach (var file in new[] { download, part, saved, below, writing })
        {
            File.WriteAllBytes(file, new byte[100]);
        }

        int removed;
        // Another process's download in progress holds its file as the HTTP client does.
        using (new FileStream(writing, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            // On Unix an open file can still be deleted, so it survives only if RemoveFrom itself
            // takes notice of the open handle.
            removed = LeftoverFiles.RemoveFrom(m_Temp.Path);
        }

        // Counts the download and the part file; the one in use was skipped without an error.
        Assert.Equal(2, removed);
        Assert.False(File.Exists(download));
        Assert.False(File.Exists(part));
        Assert.True(File.Exists(saved));
        Assert.True(File.Exists(below));
        Assert.True(File.Exists(writing));
    }

    [Fact]
    public void A_missing_folder_has_no_leftovers()
    {
        // A folder that does not exist gives 0 and no exception.
        Assert.Equal(0, LeftoverFiles.RemoveFrom(m_Temp.File("missing")));
    }
}
