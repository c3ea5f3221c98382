namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The request succeeded.</summary>
public delegate void ResponseComplete(IWebResponse response);

/// <summary>The request failed.</summary>
public delegate void ResponseError(HttpRequestFailException error);

/// <summary>The share of the response body received, 0 to 1.</summary>
public delegate void RequestDownloadProgress(float progress);

/// <summary>The share of the request body sent, 0 to 1.</summary>
public delegate void RequestUploadProgress(float progress);
