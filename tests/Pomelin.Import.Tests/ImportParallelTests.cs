using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests;

/// <summary>
/// Pieces of an import run side by side fail as themselves, not wrapped, so that the importer's callers catch what
/// they expect (a mesh the builder refuses with an ArgumentException becomes the "cannot be built" import error).
/// </summary>
public sealed class ImportParallelTests
{
    public static TheoryData<Exception> Failures => new()
    {
        new ArgumentException("bad mesh"),
        new InvalidOperationException("bad state"),
        new ModelImportException(ImportFailureReason.InvalidGltf, "bad file"),
        new OperationCanceledException(),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_piece_among_others_comes_out_as_itself(Exception failure)
    {
        var pieces = Enumerable.Range(0, 8).Select(i => (Action)(() =>
        {
            if (i == 5)
            {
                throw failure;
            }
        })).ToArray();

        var thrown = Assert.ThrowsAny<Exception>(() => ImportParallel.Invoke(CancellationToken.None, pieces));

        Assert.Same(failure, thrown);
    }
}
