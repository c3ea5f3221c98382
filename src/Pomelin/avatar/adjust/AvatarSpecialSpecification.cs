using Pomelin.Engine;

namespace Pomelin.Avatar.Adjust;

/// <summary>Exceptions for a few particular avatars, keyed on the avatar this component belongs to.</summary>
public class AvatarSpecialSpecification : Behaviour
{
    public const string NoFacialExpressionAvatarId = "brightfen-000-0000-0000-000000000004";

    /// <summary>The id of the avatar on this root. Not the library's current record: that may be another avatar.</summary>
    public string? AvatarId { get; set; }

    public float InitialScaleAdjustmentInAvatarRoom => AvatarId switch
    {
        "263b09c4-1b62-44a9-bf21-982e073ab0fa" => 1.4f,
        "53d71a35-6fa5-44e8-9a3d-d324d7927ebd" => 1.3f,
        _ => 1.0f,
    };

    public bool NoFacialExpression => AvatarId == NoFacialExpressionAvatarId;
}
