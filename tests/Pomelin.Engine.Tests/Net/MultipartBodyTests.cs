/*
 * Checks the multipart/form-data bodies that MultipartBody builds, by sending one through the real
 * client and taking apart the bytes the server recorded. The first test covers text, JSON, files,
 * non-ASCII names and a name with control characters. The second checks that empty or malformed
 * parts are refused while they are being built, before any request exists.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.Engine.Tests.Net;

public sealed class MultipartBodyTests
{
    [Fact]
    public async Task Parts_arrive_with_their_names_file_names_and_content_types()
    {
        RecordedRequest? received = null;
        await using var server = LoopbackServer.Start(app => app.MapPost("/me/avatars", async (HttpContext ctx) =>
        {
            // The handler stores the request before the response ends, so the variable is set once
            // SendAsync has returned.
            received = await RecordedRequest.ReadAsync(ctx.Request);
        }));
        using var client = new SystemHttpClient();
        // The bytes hold a CR LF pair and 0x89, which is not valid UTF-8 on its own, so they
        // arrive intact only if the content is copied raw.
        var icon = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var body = new MultipartBody(
            MultipartPart.Text("avatarId", "0f8fad5b-d9cb-469f-a165-70867728950e"),
            MultipartPart.Text("metaData", "{\"Name\":\"ポメ\"}", "application/json"),
            MultipartPart.File("avatarFile", "glTF"u8.ToArray(), "アバター 1.vrm"),
            MultipartPart.File("icon", icon, "icon.png", "image/png"),
            MultipartPart.Text("say \"hi\"\r\nX-Injected: 1", "x"));

        await client.SendAsync(HttpRequest.Post(server.Url("/me/avatars"), body));

        Assert.NotNull(received);
        var contentType = received.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        var parts = await MultipartSections.ParseAsync(contentType, received.Body);
        // Assert.Collection needs exactly five parts in this order. In the last name the quotes
        // become %22 and the line break %0D%0A, so the name stays inside its quotes on one header
        // line.
        Assert.Collection(parts,
            p => AssertPart(p, "form-data; name=\"avatarId\"", "text/plain; charset=utf-8",
                Encoding.UTF8.GetBytes("0f8fad5b-d9cb-469f-a165-70867728950e")),
            p => AssertPart(p, "form-data; name=\"metaData\"", "application/json", Encoding.UTF8.GetBytes("{\"Name\":\"ポメ\"}")),
            p => AssertPart(p, "form-data; name=\"avatarFile\"; filename=\"アバター 1.vrm\"", "application/octet-stream",
                "glTF"u8.ToArray()),
            p => AssertPart(p, "form-data; name=\"icon\"; filename=\"icon.png\"", "image/png", icon),
            p => AssertPart(p, "form-data; name=\"say %22hi%22%0D%0AX-Injected: 1\"", "text/plain; charset=utf-8", "x"u8.ToArray()));
        // Non-ASCII file names travel as plain UTF-8 in filename, and the separate filename* form
        // must not be added.
        Assert.DoesNotContain("filename*", Encoding.UTF8.GetString(received.Body));
    }

    private static void AssertPart(MultipartSection part, string disposition, string contentType, byte[] body)
    {
        // Exactly two headers are allowed, so a line break slipping through from a name would show
        // up here as a third.
        Assert.Equal(2, part.Headers.Count);
        Assert.Equal(disposition, part.Header("Content-Disposition"));
        Assert.Equal(contentType, part.Header("Content-Type"));
        Assert.Equal(body, part.Body);
    }

    /// <summary>
    /// The values are functions because building the part is what throws. Built directly, they
    /// would fail while the data is being made, outside the assertion.
    /// </summary>
    public static TheoryData<string, Func<object>> EmptyParts() => new()
    {
        { "empty text", () => MultipartPart.Text("avatarId", "") },
        { "no text", () => MultipartPart.Text("avatarId", null!) },
        { "empty file", () => MultipartPart.File("avatarFile", Array.Empty<byte>(), "model.vrm") },
        { "no file", () => MultipartPart.File("avatarFile", null!, "model.vrm") },
        { "file without a file name", () => MultipartPart.File("avatarFile", new byte[] { 1 }, "") },
        { "part without a name", () => MultipartPart.Text("", "x") },
        { "content type that is not one", () => MultipartPart.Text("a", "x", "not a type") },
        { "no parts", () => new MultipartBody(Array.Empty<MultipartPart>()) },
    };

    [Theory]
    [MemberData(nameof(EmptyParts))]
    public void Empty_or_malformed_part_cannot_be_built(string name, Func<object> build)
    {
        // The name only labels the case in the test output, and the discard marks the parameter as
        // used.
        _ = name;
        // Assert.Throws wants this exact type, so the null cases must give ArgumentException too
        // and not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(build);
    }
}
