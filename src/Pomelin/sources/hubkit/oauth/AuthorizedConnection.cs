using Pomelin.Sources.HubKit.Networking;

namespace Pomelin.Sources.HubKit.OAuth;

/// <summary>An authorised connection, and the access token it carries so that a 401 can tell whether a renewal came since.</summary>
public sealed record AuthorizedConnection(IHttpConnection Connection, string AccessToken);
