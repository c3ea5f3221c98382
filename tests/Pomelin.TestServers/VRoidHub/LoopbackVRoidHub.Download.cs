using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.VRoidHub;

/// <summary>How the download route sends a model file.</summary>
public enum HubFileEncoding
{
    /// <summary>The file as it is.</summary>
    Raw,

    /// <summary>Gzip data without "Content-Encoding", as a stored compressed file is sent.</summary>
    GzipBody,

    /// <summary>Gzip data with "Content-Encoding: gzip".</summary>
    GzipEncoded,
}

/// <summary>
/// The download licences and the model download: POST "/api/download_licenses" grants a licence for the model's
/// current version, and GET "/api/download_licenses/{id}/download" sends the file set for that version, either itself
/// or, with <see cref="RedirectDownloads"/>, by a 302 to the storage path "/storage/{id}", which takes no token.
/// </summary>
public sealed partial class LoopbackVRoidHub
{
    public const string StoragePath = "/storage/";

    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string ModelId, string VersionId)> m_Licenses = new(StringComparer.Ordinal);
    private int m_LicenseCount;

    /// <summary>The "expires_at" text of the next licences; by default an hour after the licence is granted.</summary>
    public Func<string> LicenseExpiresAt { get; set; } =
        () => DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    public HubFileEncoding FileEncoding { get; set; } = HubFileEncoding.Raw;

    /// <summary>Whether the download route answers with a 302 to the storage path.</summary>
    public bool RedirectDownloads { get; set; }

    /// <summary>The id the next licence gets: "license-1", "license-2" and so on.</summary>
    public string NextLicenseId
    {
        get
        {
            lock (m_Lock)
            {
                return LicenseId(m_LicenseCount + 1);
            }
        }
    }

    /// <summary>The download route's path for a licence.</summary>
    public static string DownloadPath(string licenseId) => "/api/download_licenses/" + licenseId + "/download";

    /// <summary>Sets the file that a model version downloads as.</summary>
    public void SetModelFile(string versionId, byte[] bytes)
    {
        lock (m_Lock)
        {
            m_Files[versionId] = bytes;
        }
    }

    /// <summary>Replaces the table's row of the same id, as when a model gets a new version.</summary>
    public void UpdateModel(HubModelRow model)
    {
        lock (m_Lock)
        {
            var index = m_Models.FindIndex(m => m.Id == model.Id);
            m_Models[index] = model;
        }
    }

    partial void MapDownloadRoutes(WebApplication app)
    {
        app.MapPost("/api/download_licenses", (HttpContext ctx) => Authorised(ctx, () => GrantLicenseAsync(ctx)));
        app.MapGet("/api/download_licenses/{id}/download", (HttpContext ctx, string id) => Authorised(ctx, () =>
        {
            if (RedirectDownloads)
            {
                ctx.Response.StatusCode = 302;
                ctx.Response.Headers.Location = StoragePath + id;
                return Task.CompletedTask;
            }
            return SendFileAsync(ctx, id);
        }));
        app.MapGet(StoragePath + "{id}", (HttpContext ctx, string id) => SendFileAsync(ctx, id));
    }

    private async Task GrantLicenseAsync(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        var modelId = form["character_model_id"].ToString();
        if (Models.FirstOrDefault(m => m.Id == modelId) is not { } model)
        {
            await WriteErrorAsync(ctx, 404, "NOT_FOUND", "No character model has this id.");
            return;
        }
        string id;
        lock (m_Lock)
        {
            id = LicenseId(++m_LicenseCount);
            m_Licenses[id] = (model.Id, model.VersionId);
        }
        await WriteDataAsync(ctx, new JsonObject
        {
            ["id"] = id,
            ["character_model_id"] = model.Id,
            ["character_model_version_id"] = model.VersionId,
            ["expires_at"] = LicenseExpiresAt(),
        });
    }

    private async Task SendFileAsync(HttpContext ctx, string licenseId)
    {
        byte[]? file = null;
        lock (m_Lock)
        {
            if (m_Licenses.TryGetValue(licenseId, out var license))
            {
                m_Files.TryGetValue(license.VersionId, out file);
            }
        }
        if (file is null)
        {
            await WriteErrorAsync(ctx, 404, "NOT_FOUND", "No file is stored for this license.");
            return;
        }
        var encoding = FileEncoding;
        var body = encoding == HubFileEncoding.Raw ? file : Gzip(file);
        if (encoding == HubFileEncoding.GzipEncoded)
        {
            ctx.Response.Headers.ContentEncoding = "gzip";
        }
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>The data gzip-compressed.</summary>
    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }

    private static string LicenseId(int number) => "license-" + number.ToString(CultureInfo.InvariantCulture);
}
