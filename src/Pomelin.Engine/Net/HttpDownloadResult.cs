namespace Pomelin.Engine.Net;

/// <summary>What a completed download into a file received besides the body.</summary>
public sealed record HttpDownloadResult(long ResponseCode, ResponseHeaders Headers, long Length);
