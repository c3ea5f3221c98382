using Pomelin.Engine.Raylib;

namespace Pomelin.Engine.Tests.Raylib;

/// <summary>The remembered window size: kept whole, read back, and anything else in the file ignored.</summary>
public sealed class WindowSizeFileTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-window-size-").FullName;

    private string SizeFile => Path.Combine(m_Folder, "config", "window-size");

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void A_written_size_is_read_back_and_replaces_the_last_one()
    {
        Assert.Null(WindowSizeFile.Read(SizeFile));

        WindowSizeFile.Write(SizeFile, 600, 1000);
        WindowSizeFile.Write(SizeFile, 450, 800);

        Assert.Equal((450, 800), WindowSizeFile.Read(SizeFile));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SizeFile)!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("540x")]
    [InlineData("540x960x2")]
    [InlineData("-540x960")]
    [InlineData("+540x960")]
    [InlineData("99x960")]
    [InlineData("540x99999")]
    [InlineData("540x960 ../../etc")]
    [InlineData("５４０x960")]
    public void A_file_that_does_not_hold_a_sane_size_is_ignored(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SizeFile)!);
        File.WriteAllText(SizeFile, text);

        Assert.Null(WindowSizeFile.Read(SizeFile));
    }

    [Fact]
    public void A_size_that_cannot_be_written_costs_only_the_remembering()
    {
        // A folder where the file should be: the write fails as a read-only or full disk makes it fail.
        Directory.CreateDirectory(SizeFile);

        WindowSizeFile.Write(SizeFile, 450, 800);

        Assert.Null(WindowSizeFile.Read(SizeFile));
        Assert.False(File.Exists(SizeFile + ".new"));
    }
}
