namespace Pomelin.Sources.HubKit.Networking;

/// <summary>The request methods the kit sends.</summary>
public enum HTTPMethods
{
    Get = 0,
    Post = 1,
    Head = 2,
    Put = 3,
    Delete = 4,
}
