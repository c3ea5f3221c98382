/*
 * Supplies the built-in avatars as ready-made library records. A private table is built on the
 * first read of `source` and then kept, while `DeepCopy` turns its rows into independent records
 * that a library can own and change. The migration from versions before 1.4.0 takes such copies
 * when the old document holds no avatars, and makes Vesnia the current one. `IsVrm` goes by
 * `AvatarId` alone, so it also works on copies.
 */
using Pomelin.Engine;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Factory;

/// <summary>The four pre-installed official avatars. Their copies make the first-run library.</summary>
public static class DefaultOfficialAvatars
{
    /// <summary>
    /// These ids end up in stored records as `AvatarId`, and a changed value would no longer match
    /// records already saved.
    /// </summary>
    public const string LUMAHARE_ID = "brightfen-000-0000-0000-000000000004";
    public const string ORVEL_ID = "brightfen-000-0000-0000-000000000001";
    public const string VESNIA_ID = "brightfen-000-0000-0000-000000000002";
    public const string QUILL_ID = "brightfen-000-0000-0000-000000000003";

    private const string CREATOR = "brightfen, inc.";

    // Built once, in the language current at first use: stored avatars keep their names when the language changes.
    private static IReadOnlyList<MyAvatar>? s_Source;

    static DefaultOfficialAvatars()
    {
        // Once this callback has run, the next read of `source` builds the table again, with names
        // in the language current by then.
        StaticState.Register(() => s_Source = null);
    }

    /// <summary>
    /// Hands out the shared rows themselves, which have no `Id` assigned; a change to one would
    /// show up in every later `DeepCopy`.
    /// </summary>
    public static IReadOnlyList<MyAvatar> source => s_Source ??= Build();

    /// <summary>New records, one per official avatar in table order, each with a new <c>Id</c>.</summary>
    public static List<MyAvatar> DeepCopy() => source.Select(row => new MyAvatar
    {
        Id = Guid.NewGuid().ToString(),
        AvatarId = row.AvatarId,
        Name = row.Name,
        CanRename = row.CanRename,
        Creator = row.Creator,
        FilePath = row.FilePath,
        FileSize = row.FileSize,
        BasicColor = new BasicColor { Type = row.BasicColor!.Type, Color = row.BasicColor.Color },
        IconPath = row.IconPath,
        CharacterModelId = row.CharacterModelId,
        Shader = row.Shader,
    }).ToList();

    /// <summary>Quill and Lumahare are VRM models.</summary>
    public static bool IsVrm(MyAvatar myAvatar) => myAvatar.AvatarId is QUILL_ID or LUMAHARE_ID;

    /// <summary>
    /// Row order is the order of the copied library. File sizes are written by hand, not measured.
    /// </summary>
    private static IReadOnlyList<MyAvatar> Build() =>
    [
        Row(LUMAHARE_ID, "Lumahare", MyAvatar.RenamePermission.Ng, "Avatars/Lumahare/lumahare", 51568,
            BasicColor.Kind.Pink, "Avatars/Lumahare/icon_Lumahare", "LUMA"),
        Row(ORVEL_ID, ScriptLocalization.AvatarSetting.Orvel_Name, MyAvatar.RenamePermission.Ng, "Avatars/Orvel/Orvel",
            3416, BasicColor.Kind.EmeraldGreen, "Avatars/Orvel/icon_Orvel", CREATOR),
        Row(VESNIA_ID, ScriptLocalization.AvatarSetting.RealAvatar_Name, MyAvatar.RenamePermission.Ok,
            "Avatars/Vesnia/Vesnia", 106945, BasicColor.Kind.BluePurple, "Avatars/Vesnia/icon_Vesnia", CREATOR),
        Row(QUILL_ID, ScriptLocalization.AvatarSetting.Quill, MyAvatar.RenamePermission.Ng, "Avatars/Quill/Quill",
            168834, BasicColor.Kind.Yellow, "Avatars/Quill/icon_Quill", CREATOR),
    ];

    /// <summary>
    /// A member newly set here must also be copied in `DeepCopy`, or the library records lack it.
    /// </summary>
    private static MyAvatar Row(string avatarId, string name, MyAvatar.RenamePermission canRename, string filePath,
        long fileSize, BasicColor.Kind colour, string iconPath, string creator) => new()
    {
        AvatarId = avatarId,
        Name = name,
        CanRename = canRename,
        FilePath = filePath,
        FileSize = fileSize,
        BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = colour },
        IconPath = iconPath,
        Creator = creator,
        Shader = ShaderKind.None,
    };
}
