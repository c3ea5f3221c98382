/*
 * Checks the rules by which AvatarFileHelper picks a file name and an extension for a model. The
 * tests pass in header values, addresses and content types and compare the returned strings,
 * without any network or disk access. A name from the header is preferred only if it can be parsed
 * and has an accepted extension; otherwise the result is null and a name can be taken from the
 * address. The log sink and the clock are static, so they are reset after each test.
 */
using Pomelin.Avatar.Files;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;

namespace Pomelin.Tests.Avatar.Files;

/// <summary>How a model file is named: from the response header, from the address, and with the time stamp.</summary>
public sealed class AvatarFileNameTests : IDisposable
{
    private readonly CapturingLogSink m_Log = new();

    public AvatarFileNameTests() => Log.SetSinks(m_Log);

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Builds a header set holding one Content-Disposition value, passed on exactly as given so
    /// that malformed text reaches the parser.
    /// </summary>
    private static ResponseHeaders Disposition(string value) =>
        new(new[] { new KeyValuePair<string, IEnumerable<string>>("Content-Disposition", new[] { value }) });

    /// <summary>
    /// The extended filename* form wins over the plain one wherever it stands, but a refused
    /// extension such as .exe makes the plain name count instead. Percent escapes are decoded with
    /// the stated charset, so %E9 in iso-8859-1 becomes é. Escaped slashes are decoded before
    /// folders are dropped, so ..%2F..%2Fx.fbx gives x.fbx.
    /// </summary>
    [Theory]
    [InlineData("attachment; filename*=UTF-8''Avatar%20One.vrm; filename=\"fallback.vrm\"", "Avatar One.vrm")]
    [InlineData("attachment; filename=\"fallback.vrm\"; filename*=UTF-8''Avatar%20One.vrm", "Avatar One.vrm")]
    [InlineData("attachment; filename*=UTF-8''%E3%83%A2%E3%83%87%E3%83%AB.fbx", "モデル.fbx")]
    [InlineData("attachment; filename*=iso-8859-1'en'caf%E9.glb", "café.glb")]
    [InlineData("attachment; filename*=UTF-8''tool.exe; filename=\"robot.glb\"", "robot.glb")]
    [InlineData("inline; FILENAME=\"Up.GLB\"", "Up.GLB")]
    [InlineData("attachment; filename=robot.zip", "robot.zip")]
    [InlineData("attachment; filename=\"a;b \\\"c\\\".gltf\"", "a;b \"c\".gltf")]
    // A plain name is taken as it stands (RFC 6266), not percent-decoded.
    [InlineData("attachment; filename=\"100%25.vrm\"", "100%25.vrm")]
    // Folders in a name are dropped: only its last segment names the file.
    [InlineData("attachment; filename=\"../../.ssh/id.vrm\"", "id.vrm")]
    [InlineData("attachment; filename*=UTF-8''..%2F..%2Fx.fbx", "x.fbx")]
    public void The_header_names_the_file_when_its_extension_is_accepted(string header, string expected)
    {
        Assert.Equal(expected, AvatarFileHelper.GetFileNameByResponseHeader(Disposition(header)));
    }

    /// <summary>
    /// Null covers three kinds of input: no usable extension, no name at all, and text that does
    /// not parse, such as a repeated parameter, an open quote or the escape %ZZ.
    /// </summary>
    [Theory]
    [InlineData("attachment; filename=\"robot.exe\"")]
    [InlineData("attachment; filename=\"robot\"")]
    [InlineData("attachment; filename=\"..\"")]
    [InlineData("attachment; filename=\"a.vrm\"; filename=\"b.vrm\"")]
    [InlineData("attachment; filename")]
    [InlineData("attachment; filename=\"open.vrm")]
    [InlineData("attachment; filename*=UTF-8''tool.exe")]
    [InlineData("attachment; filename*=UTF-8''bad%ZZ.vrm")]
    [InlineData("attachment")]
    [InlineData("")]
    public void Otherwise_the_header_gives_no_name(string header)
    {
        Assert.Null(AvatarFileHelper.GetFileNameByResponseHeader(Disposition(header)));
    }

    [Fact]
    public void An_unreadable_header_is_logged_and_the_address_names_the_file()
    {
        // A header that is present but unreadable and a header that is missing both give null. The
        // log must hold the notice that the address will be used, and also the raw value that
        // failed.
        Assert.Null(AvatarFileHelper.GetFileNameByResponseHeader(Disposition("attachment; filename=\"a.vrm\"; filename=\"b.vrm\"")));
        Assert.Null(AvatarFileHelper.GetFileNameByResponseHeader(ResponseHeaders.Empty));

        Assert.True(m_Log.Contains(LogLevel.Information, "ダウンロードファイルのレスポンスヘッダー（content-disposition）が読み込めなかったため、URLからファイル名を生成します。"));
        Assert.True(m_Log.Contains(LogLevel.Information, "disposition = attachment; filename=\"a.vrm\""));
    }

    /// <summary>
    /// Query and fragment are cut off in either order. Escapes stay as they are, unlike in the
    /// filename* form, and an address ending in a slash gives an empty string rather than null.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/models/robot.fbx?token=1#x", "robot.fbx")]
    [InlineData("https://example.com/models/robot.fbx#part?x=1", "robot.fbx")]
    [InlineData("https://example.com/models/robot.fbx?a=b#c", "robot.fbx")]
    [InlineData("https://example.com/models/Avatar%20One.vrm", "Avatar%20One.vrm")]
    [InlineData("https://example.com/models/", "")]
    public void The_address_names_the_file_by_its_last_segment(string url, string expected)
    {
        Assert.Equal(expected, AvatarFileHelper.GetFileNameByUrl(url));
    }

    [Fact]
    public void A_saved_name_carries_the_local_time_of_saving()
    {
        // The clock takes UTC while the stamp is in local time. Starting from a local time and
        // converting it makes the expected text the same in every time zone.
        var local = new DateTime(2024, 3, 2, 14, 3, 9, DateTimeKind.Local);
        WallClock.Current = new ManualWallClock(local.ToUniversalTime());

        Assert.Equal("Robot_20240302140309.fbx", AvatarFileHelper.GetSaveFileName("Robot.fbx"));
        Assert.Equal("Avatar One_20240302140309.vrm", AvatarFileHelper.GetSaveFileName("Avatar One.vrm"));
        // The stamp goes before the last dot only, so the earlier dot in model.v2 stays part of
        // the name.
        Assert.Equal("model.v2_20240302140309.glb", AvatarFileHelper.GetSaveFileName("model.v2.glb"));
    }

    /// <summary>
    /// Parameters after the semicolon do not affect the content type. The generic octet-stream type
    /// says nothing about the format, so the extension comes from the address, in lower case and
    /// without being misled by the dot in the query.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a.zip", "application/zip", ".zip")]
    [InlineData("https://example.com/a", "application/x-zip-compressed; charset=binary", ".zip")]
    [InlineData("https://example.com/Model.VRM?sig=x.y", "application/octet-stream", ".vrm")]
    public void The_content_type_or_the_address_gives_an_extension(string url, string contentType, string expected)
    {
        Assert.Equal(expected, AvatarFileHelper.GetFileExtensionByContentType(url, contentType));
    }

    [Fact]
    public void The_accepted_extensions_are_listed_in_order()
    {
        // The arrays are compared element by element, so a changed order fails as well as a
        // changed entry.
        Assert.Equal(new[] { "fbx", "gltf", "glb", "zip", "vrm" }, AvatarFileHelper.AllowedFileExtensions);
    }
}
