/*
 * Checks how an avatar record tells its kind from its ids, and how it is written to and read from
 * the stored JSON document. The constructor pins WallClock to a fixed UTC instant before each
 * test, so a record that takes its time from the clock can be compared exactly. Dispose resets the
 * static state, since the clock is shared by the process.
 */
using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Avatar.Shaders;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Tests.Service.Entity;

public sealed class MyAvatarTests : IDisposable
{
    private static readonly DateTime s_Now = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public MyAvatarTests()
    {
        WallClock.Current = new ManualWallClock(s_Now);
    }

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// The two answers are independent: the official one follows from the avatar id, where null and
    /// empty count as not official, and the hub one from having a model id. The last row has both
    /// and is therefore both.
    /// </summary>
    [Theory]
    [InlineData("brightfen-000-0000-0000-000000000003", null, true, false)]
    [InlineData("", null, false, false)]
    [InlineData(null, null, false, false)]
    [InlineData("3f2c0d61-5b0e-4d3c-9a50-0c7b54d1e0aa", "m-1", false, true)]
    [InlineData("brightfen-000-0000-0000-000000000001", "m-1", true, true)]
    public void Official_and_vroid_hub_avatars_are_told_by_their_ids(string? avatarId, string? modelId, bool official, bool vroidHub)
    {
        var avatar = new MyAvatar { AvatarId = avatarId, CharacterModelId = modelId, FilePath = "/x.vrm" };

        Assert.Equal((official, vroidHub), (avatar.IsDefaultOfficialAvatar, avatar.IsVRoidHubAvatar));
    }

    [Fact]
    public void Stored_form_holds_the_sixteen_fields_in_order_and_reads_back()
    {
        var avatar = new MyAvatar
        {
            Id = "i",
            AvatarId = "a",
            BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Yellow },
            Shader = AvatarShaderChanger.ShaderKind.MToon,
            UpdatedAt = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        };

        var json = JsonProfile.StoredDocument.Serialize(avatar);

        var names = Newtonsoft.Json.Linq.JObject.Parse(json).Properties().Select(p => p.Name).ToArray();
        // Comparing ordered arrays makes an added, renamed or moved property fail here, not just a
        // missing one.
        Assert.Equal(new[]
        {
            "Id", "AvatarId", "Name", "CanRename", "Creator", "FilePath", "FileSize", "BasicColor", "IconPath",
            "NotSupportedMotions", "CharacterModelId", "Shader", "UpdatedAt", "IsSavedToServer", "IsFileSizeLimited",
            "IsPaidAvatar",
        }, names);
        Assert.Contains("\"UpdatedAt\":\"2024-01-02T03:04:05Z\"", json);
        // Enums are stored as numbers. CanRename was not set above, so 2 is what a fresh record
        // holds.
        Assert.Contains("\"CanRename\":2", json);
        var back = JsonProfile.StoredDocument.Deserialize<MyAvatar>(json)!;
        Assert.Equal((avatar.UpdatedAt, BasicColor.Kind.Yellow, AvatarShaderChanger.ShaderKind.MToon), (back.UpdatedAt, back.BasicColor!.Color, back.Shader));
    }

    [Fact]
    public void Record_without_members_reads_with_the_defaults()
    {
        var avatar = JsonProfile.StoredDocument.Deserialize<MyAvatar>("{\"Id\":\"i\",\"Unknown\":1}")!;

        Assert.Equal(MyAvatar.RenamePermission.Unknown, avatar.CanRename);
        Assert.Equal(AvatarShaderChanger.ShaderKind.Standard, avatar.Shader);
        // The missing time falls back to the pinned instant, converted to local time.
        Assert.Equal(s_Now.ToLocalTime(), avatar.UpdatedAt);
    }
}
