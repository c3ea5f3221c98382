namespace Pomelin.WebApp.Seam;

/// <summary>The avatar library as stored on the device, which the anonymous client reads once per run.</summary>
public interface IStoredAvatarLibrary
{
    /// <summary>The stored document, a JSON list of avatar records; "" when nothing is stored.</summary>
    string ReadDocument();
}
