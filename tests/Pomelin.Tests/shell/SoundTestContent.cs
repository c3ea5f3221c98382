using Pomelin.Engine.Audio;
using Pomelin.Engine.Resources;

namespace Pomelin.Tests.Shell;

/// <summary>
/// A temporary content folder with small generated WAV clips under the sound paths, made the content root, so the
/// sound services load real files without the app's own clips.
/// </summary>
public sealed class SoundTestContent : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public SoundTestContent()
    {
        ResourceStore.ContentRoot = m_Folder.Path;
    }

    /// <summary>Writes a clip of this length (a quiet tone) at the resource path, as "path.wav".</summary>
    public void AddClip(string resourcePath, double seconds = 0.5)
    {
        const int frequency = 8000;
        var samples = new short[(int)(seconds * frequency)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(1000 * Math.Sin(2 * Math.PI * 440 * i / frequency));
        }
        var clip = AudioClip.FromSamples(Path.GetFileName(resourcePath), samples, frequency);
        WriteFile(resourcePath + ".wav", clip.Data.ToArray());
    }

    public void WriteFile(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(m_Folder.Path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public void Remove(string resourcePath) => File.Delete(Path.Combine(m_Folder.Path, resourcePath + ".wav"));

    public void Dispose() => m_Folder.Dispose();
}
