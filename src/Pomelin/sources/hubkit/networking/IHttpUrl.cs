namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The address of one request.</summary>
public interface IHttpUrl
{
    string HostName { get; }

    string Protocol { get; }

    /// <summary>The path together with the query.</summary>
    string Path { get; }

    /// <summary>The whole absolute address.</summary>
    string FullPath();

    /// <summary>Replaces the address by <paramref name="text"/>, which must be an absolute address.</summary>
    void FromFullPath(string text);
}
