using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Network;

/// <summary>The server's answer to one request: an error code and message, or what the request asked for.</summary>
public sealed class WireReply
{
    public CloudErrorCode Code { get; set; }
    public string? Message { get; set; }
    public WireDocument? Document { get; set; }
    public List<WireDocument>? Documents { get; set; }
    public string? PlayerId { get; set; }
    public string? IssuedCredential { get; set; }
    public int Protocol { get; set; }

    public static WireReply Ok() => new();

    public static WireReply Fail(CloudErrorCode code, string message) => new() { Code = code, Message = message };

    public static WireReply Fail(CloudException e) => Fail(e.Code, e.Message);
}
