using Pomelin.Engine;
using Pomelin.Service.Factory;

namespace Pomelin.Service.Migration.v_1_4_0;

/// <summary>Reads a hosting-service model's details; the rename-permission step asks it for the model's licence.</summary>
public interface ICharacterModelLookup
{
    Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId);
}

/// <summary>
/// Where the migration finds the hosting service. Until the avatar sources exist, a stand-in that fails every
/// lookup, as a missing hosting-service sign-in does: the avatar keeps its undecided permission.
/// </summary>
public static class CharacterModelLookup
{
    private static ICharacterModelLookup? s_Current;

    static CharacterModelLookup()
    {
        StaticState.Register(() => s_Current = null);
    }

    public static ICharacterModelLookup Current
    {
        get => s_Current ??= new UnavailableLookup();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class UnavailableLookup : ICharacterModelLookup
    {
        public Task<IVRoidHubCharacterModel> GetCharacterModel(string characterModelId) =>
            Task.FromException<IVRoidHubCharacterModel>(new InvalidOperationException("the hosting service is not available yet"));
    }
}
