/*
 * Lists the built-in characters as fixed data: where each model lives, which format it has and the
 * style that shapes it. AvatarIconRenderer walks the list in order, finds each model file from its
 * entry, and takes the camera framing from the style's height and head share. HumanoidSkeleton
 * turns the same kind of style into joint positions.
 */
using System.Numerics;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>
/// The four pre-installed characters. Orvel is the small, petit one and Vesnia the broad one; Quill and Lumahare
/// are VRM models with expressions. Paths are resource paths under the content folder, with their extension.
/// </summary>
public static class OfficialAvatars
{
    /// <summary>
    /// ResourcePath carries no extension here; the icon renderer appends ".vrm" or ".glb" according
    /// to IsVrm, which also decides how bright its light is. A wrong flag therefore points at a
    /// file of another name.
    /// </summary>
    public sealed record Entry(string ResourcePath, bool IsVrm, CharacterStyle Style);

    /// <summary>
    /// Style.Name names the icon file and is the key into the renderer's Backgrounds table, so a
    /// new or renamed entry needs a matching colour there or the lookup throws. It is separate from
    /// the model's file name: "Avatars/Lumahare/lumahare" gets the icon
    /// "Avatars/Lumahare/icon_Lumahare". HeadShare also picks the body type in HumanoidSkeleton,
    /// where only Orvel's 0.31 passes the 0.2 limit.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } = new[]
    {
        new Entry("Avatars/Lumahare/lumahare", true, new CharacterStyle
        {
            Name = "Lumahare", Author = "LUMA", Height = 1.5f, HeadShare = 0.175f, LegShare = 0.58f,
            ShoulderWidth = 0.31f, HipWidth = 0.18f, Girth = 0.92f, LimbThickness = 0.88f, HasSkirt = true,
            Hair = HairStyle.HareEars,
            HairColor = new Vector3(0.96f, 0.9f, 0.93f), TopColor = new Vector3(0.98f, 0.62f, 0.74f),
            BottomColor = new Vector3(0.86f, 0.33f, 0.52f), ShoeColor = new Vector3(0.98f, 0.94f, 0.92f),
            EyeColor = new Vector3(0.72f, 0.12f, 0.3f), AccentColor = new Vector3(1f, 0.97f, 0.98f),
        }),
        new Entry("Avatars/Orvel/Orvel", false, new CharacterStyle
        {
            Name = "Orvel", Author = "brightfen, inc.", Height = 0.95f, HeadShare = 0.31f, LegShare = 0.45f,
            ShoulderWidth = 0.26f, HipWidth = 0.16f, Girth = 1.08f, LimbThickness = 1.05f,
            Hair = HairStyle.ShortCrop,
            SkinColor = new Vector3(0.99f, 0.86f, 0.76f),
            HairColor = new Vector3(0.36f, 0.62f, 0.38f), TopColor = new Vector3(0.2f, 0.7f, 0.55f),
            BottomColor = new Vector3(0.95f, 0.85f, 0.45f), ShoeColor = new Vector3(0.55f, 0.32f, 0.2f),
            EyeColor = new Vector3(0.12f, 0.3f, 0.2f),
        }),
        new Entry("Avatars/Vesnia/Vesnia", false, new CharacterStyle
        {
            Name = "Vesnia", Author = "brightfen, inc.", Height = 1.66f, HeadShare = 0.155f, LegShare = 0.56f,
            ShoulderWidth = 0.46f, HipWidth = 0.26f, Girth = 1.3f, LimbThickness = 1.25f,
            Hair = HairStyle.Ponytail,
            SkinColor = new Vector3(0.86f, 0.66f, 0.52f),
            HairColor = new Vector3(0.28f, 0.18f, 0.14f), TopColor = new Vector3(0.45f, 0.42f, 0.82f),
            BottomColor = new Vector3(0.22f, 0.24f, 0.36f), ShoeColor = new Vector3(0.9f, 0.9f, 0.92f),
            EyeColor = new Vector3(0.22f, 0.16f, 0.12f),
        }),
        new Entry("Avatars/Quill/Quill", true, new CharacterStyle
        {
            Name = "Quill", Author = "brightfen, inc.", Height = 1.62f, HeadShare = 0.165f, LegShare = 0.61f,
            ShoulderWidth = 0.34f, HipWidth = 0.19f, Girth = 0.95f,
            Hair = HairStyle.TwinTails,
            HairColor = new Vector3(0.98f, 0.82f, 0.3f), TopColor = new Vector3(0.98f, 0.96f, 0.9f),
            BottomColor = new Vector3(0.95f, 0.68f, 0.18f), ShoeColor = new Vector3(0.45f, 0.28f, 0.16f),
            EyeColor = new Vector3(0.55f, 0.32f, 0.08f), AccentColor = new Vector3(0.9f, 0.4f, 0.2f),
        }),
    };
}
