namespace Pomelin.Service.Factory;

/// <summary>
/// What the app takes from a model record of the VRoid Hub service (the library record's names and the migration's
/// licence check); the service's client kit gives its own record through this.
/// </summary>
public interface IVRoidHubCharacterModel
{
    string Id { get; }

    string? CharacterName { get; }

    /// <summary>The name of the character's user, the model's author on the hosting service.</summary>
    string? UserName { get; }

    /// <summary>The licence's modification rule: true when it allows modification, false when not, none when unset.</summary>
    bool? AllowsModification { get; }
}
