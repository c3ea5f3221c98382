namespace Pomelin.Service.Factory;

/// <summary>Seam for the hosting service's model record until the avatar sources land: what a record takes from it.</summary>
public interface IVRoidHubCharacterModel
{
    string Id { get; }

    string? CharacterName { get; }

    /// <summary>The name of the character's user, the model's author on the hosting service.</summary>
    string? UserName { get; }

    /// <summary>The licence's modification rule: true when it allows modification, false when not, none when unset.</summary>
    bool? AllowsModification { get; }
}
