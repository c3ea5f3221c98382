namespace Pomelin.Shell;

/// <summary>The loading overlay: a spinner (loop) or a progress bar over the whole screen.</summary>
public interface ILoading
{
    void ShowLoading(bool loop);

    void DismissLoading();

    /// <summary>The progress bar's value, from 0 to 1.</summary>
    void SetProgress(float progress);
}
