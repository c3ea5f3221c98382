/*
 * Adapts a kit model to the app's interface by reading each value from the wrapped record on
 * access, so the app's code needs no kit types.
 */
using Pomelin.Service.Factory;
using Pomelin.Sources.HubKit;

namespace Pomelin.Sources.VRoidHub;

/// <summary>The kit's model record as the app's library and migration read it.</summary>
public sealed class HubCharacterModel : IVRoidHubCharacterModel
{
    private readonly CharacterModel m_Model;

    public HubCharacterModel(CharacterModel model)
    {
        m_Model = model ?? throw new ArgumentNullException(nameof(model));
    }

    public string Id => m_Model.id;

    public string? CharacterName => m_Model.character.name;

    public string? UserName => m_Model.character.user.name;

    /// <summary>
    /// Null means the licence leaves modification unset, which callers can tell from a refusal; any
    /// value other than ok or notset counts as false.
    /// </summary>
    public bool? AllowsModification => m_Model.license.WhatModification() switch
    {
        EnumLicense.ok => true,
        EnumLicense.notset => null,
        _ => false,
    };
}
