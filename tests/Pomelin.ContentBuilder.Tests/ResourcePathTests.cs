/*
 * Loads the clips and sounds through the resource store, taking the paths from the same lists that
 * make them. The store's content root is static, so the constructor sets it before each test and
 * Dispose resets the engine's state after the host is gone.
 */
using Pomelin.ContentBuilder.Clips;
using Pomelin.ContentBuilder.Sound;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Resources;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>The committed clips and sounds load through the engine's resource store by the paths the app uses.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResourcePathTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public ResourcePathTests()
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    [Fact]
    public void Every_clip_loads_by_its_resource_path()
    {
        // Each clip is also made afresh, and its length must equal that of the loaded one exactly.
        foreach (var (path, make) in HumanoidClips.All().Concat(BoardClips.All()))
        {
            var clip = ResourceStore.Load<AnimationClip>(path);
            Assert.NotNull(clip);
            Assert.Equal(make().Length, clip!.Length);
        }
    }

    [Fact]
    public void Every_sound_loads_by_its_resource_path()
    {
        AudioSystem.Install(new NullAudioDevice());
        foreach (var (file, _) in SoundLibrary.Files())
        {
            // Resource paths carry no extension: "Sound/tap_OK.wav" is loaded as "Sound/tap_OK".
            var clip = ResourceStore.Load<AudioClip>(Path.ChangeExtension(file, null));
            Assert.NotNull(clip);
            Assert.True(clip!.Length > 0.05f, file);
        }
    }
}
