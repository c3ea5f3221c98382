using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;

namespace Pomelin.Tests.Avatar.Loader;

/// <summary>An avatar library in memory that records what was stored with its current record.</summary>
public sealed class TestLibrary : IAvatarLibrary
{
    public List<TestRecord> Records { get; } = new();

    public TestRecord? Current { get; set; }

    public List<AvatarShaderChanger.ShaderKind> StoredShaders { get; } = new();

    public IReadOnlyList<IAvatarRecord> LoadedAvatars => Records;

    public Task SetCurrentAvatarShaderAsync(AvatarShaderChanger.ShaderKind kind)
    {
        StoredShaders.Add(kind);
        if (Current is not null)
        {
            Current.Shader = kind;
        }
        return Task.CompletedTask;
    }
}
