/*
 * Pins how the web service's records convert to and from JSON, and how UserAvatar derives file
 * names from its addresses. Text is read with the StoredDocument profile and outgoing bodies are
 * written with RequestBody, so a change to either profile can break expectations here. The tests
 * share no state and build their records in place, so they can run in any order.
 */
using Pomelin.Engine.Json;
using Pomelin.Engine.Storage;
using Pomelin.Avatar.Shaders;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client.Request;
using Pomelin.WebApp.Model;

namespace Pomelin.Tests.WebApp.Model;

public class WireRecordTests
{
    /// <summary>
    /// Percent escapes are decoded as well: a%20b.vrm is expected as "a b.vrm".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/avatars/abc.vrm?sig=1", "abc.vrm")]
    [InlineData("https://cdn.example/avatars/abc.vrm", "abc.vrm")]
    [InlineData("https://cdn.example/avatars/a%20b.vrm", "a b.vrm")]
    public void Avatar_file_name_is_the_last_segment_without_the_query(string url, string expected)
    {
        Assert.Equal(expected, new UserAvatar { AvatarUrl = url }.AvatarFileName);
    }

    [Fact]
    public void Icon_file_name_keeps_its_query()
    {
        Assert.Equal("i.png?v=2", new UserAvatar { Icon = "https://cdn.example/icons/i.png?v=2" }.IconFileName);
    }

    /// <summary>
    /// An address ending in "/" leaves an empty last segment, and %2e%2e decodes to "..", so the
    /// refusal has to judge the decoded name.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/avatars/", true)]
    [InlineData("https://cdn.example/avatars/..", true)]
    [InlineData("https://cdn.example/avatars/%2e%2e", true)]
    [InlineData(null, true)]
    // The icon's name keeps the query, so only the model's name is "." here.
    [InlineData("https://cdn.example/avatars/.?x=1", false)]
    public void Names_that_name_no_file_are_refused(string? url, bool iconRefusedToo)
    {
        Assert.Throws<UnsafePathException>(() => new UserAvatar { AvatarUrl = url }.AvatarFileName);
        // When the flag is false the icon's name is simply not checked; the test does not claim
        // that reading it succeeds.
        if (iconRefusedToo)
        {
            Assert.Throws<UnsafePathException>(() => new UserAvatar { Icon = url }.IconFileName);
        }
    }

    [Fact]
    public void Metadata_from_an_upload_and_from_an_update_read_alike()
    {
        const string Declared = "{\"avatarId\":\"a1\",\"metaData\":{\"Name\":\"Alice\",\"CanRename\":1,\"FileSize\":42," +
                                "\"BasicColor\":{\"Type\":0,\"Color\":2,\"Path\":\"BasicColor/Main/Pink\"},\"Shader\":3," +
                                "\"NotSupportedMotions\":[\"p\"]}}";
        // The path differs from the one above, so the serialised comparison holds only if a path
        // that was read does not reach the output.
        const string CamelCase = "{\"avatarId\":\"a1\",\"metaData\":{\"name\":\"Alice\",\"canRename\":1,\"fileSize\":42," +
                                 "\"basicColor\":{\"type\":0,\"color\":2,\"path\":\"ignored\"},\"shader\":3," +
                                 "\"notSupportedMotions\":[\"p\"]}}";

        var fromUpload = JsonProfile.StoredDocument.Deserialize<UserAvatar>(Declared)!;
        var fromUpdate = JsonProfile.StoredDocument.Deserialize<UserAvatar>(CamelCase)!;

        Assert.Equal(JsonProfile.StoredDocument.Serialize(fromUpload.MetaData), JsonProfile.StoredDocument.Serialize(fromUpdate.MetaData));
        // Two records that had both lost a key would still compare equal, so actual values are
        // checked too: 1 reads as Ng, shader 3 as VertexColor and color 2 as Pink.
        Assert.Equal((MyAvatar.RenamePermission.Ng, 42L, AvatarShaderChanger.ShaderKind.VertexColor, BasicColor.Kind.Pink),
            (fromUpdate.MetaData!.CanRename, fromUpdate.MetaData.FileSize, fromUpdate.MetaData.Shader, fromUpdate.MetaData.BasicColor!.Color));
        Assert.True(fromUpload.IsSavedToServer);
    }

    [Fact]
    public void Local_flag_and_file_names_never_travel()
    {
        // The address ends in "/", for which AvatarFileName throws, so a serialiser that read that
        // property would fail here.
        var json = JsonProfile.RequestBody.Serialize(new UserAvatar { AvatarUrl = "https://x/" });

        Assert.DoesNotContain("isSavedToServer", json, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("FileName", json, StringComparison.OrdinalIgnoreCase);
        // A false in the JSON is ignored and the flag stays true.
        Assert.True(JsonProfile.StoredDocument.Deserialize<UserAvatar>("{\"isSavedToServer\":false}")!.IsSavedToServer);
    }

    [Fact]
    public void Metadata_copies_the_avatars_own_colour_and_list()
    {
        var avatar = new MyAvatar { BasicColor = new BasicColor(), NotSupportedMotions = new List<string>() };

        var metaData = new MetaData(avatar);

        // The same instances are shared, so a later change to the avatar's list also shows in the
        // metadata.
        Assert.Same(avatar.BasicColor, metaData.BasicColor);
        Assert.Same(avatar.NotSupportedMotions, metaData.NotSupportedMotions);
    }

    [Fact]
    public void Verification_code_travels_as_a_number_under_token()
    {
        // Parsing drops the leading zero, so 012345 travels as 12345.
        var json = JsonProfile.RequestBody.Serialize(new EmailConfirmationRequest { Email = "e", VerificationCode = int.Parse("012345") });

        Assert.Equal("{\"email\":\"e\",\"token\":12345}", json);
    }

    [Fact]
    public void Missing_keys_read_as_none()
    {
        var avatar = JsonProfile.StoredDocument.Deserialize<PaidAvatarModel>("{\"id\":\"x\",\"name\":{\"en\":\"E\",\"ja\":\"J\"}}")!;

        Assert.Null(avatar.Creator);
        Assert.Null(avatar.Logo);
        Assert.Null(avatar.NotSupportedMotions);
        // Only the languages present in the JSON appear; an absent one adds no null entry.
        Assert.Equal(new Dictionary<string, string?> { ["en"] = "E", ["ja"] = "J" }, avatar.Name!.ToDictionary());
    }
}
