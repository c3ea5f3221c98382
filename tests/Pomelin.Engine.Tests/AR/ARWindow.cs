namespace Pomelin.Engine.Tests.AR;

/// <summary>Where the AR tests save their pictures: test-output/ar/ at the repository root, to be looked at.</summary>
internal static class ARWindow
{
    public static string OutputFolder => RepositoryContent.OutputFolder("ar");
}
