using System.Text;
using Pomelin.TestServers;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>Reading what the fake service received.</summary>
public static class RecordedParts
{
    /// <summary>The parts of a recorded multipart request, in the order sent.</summary>
    public static IReadOnlyList<MultipartSection> Of(RecordedRequest request) =>
        MultipartSections.ParseAsync(request.Header("Content-Type")!, request.Body).GetAwaiter().GetResult();

    /// <summary>The part's name as its "Content-Disposition" gives it.</summary>
    public static string Name(MultipartSection part) => Parameter(part, "name")!;

    public static string? FileName(MultipartSection part) => Parameter(part, "filename");

    public static string BodyText(RecordedRequest request) => Encoding.UTF8.GetString(request.Body);

    private static string? Parameter(MultipartSection part, string name)
    {
        var disposition = Microsoft.Net.Http.Headers.ContentDispositionHeaderValue.Parse(part.Header("Content-Disposition"));
        var value = name == "name" ? disposition.Name : disposition.FileName;
        return Microsoft.Net.Http.Headers.HeaderUtilities.RemoveQuotes(value).Value;
    }
}
