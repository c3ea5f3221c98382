namespace Pomelin.Shell;

/// <summary>
/// Stand-in for the loading overlay until the overlay's screen exists: shows nothing. <see cref="SceneLoader.Loading"/>
/// uses it until the real overlay is set there.
/// </summary>
public sealed class LoadingStandIn : ILoading
{
    public void ShowLoading(bool loop)
    {
    }

    public void DismissLoading()
    {
    }

    public void SetProgress(float progress)
    {
    }
}
