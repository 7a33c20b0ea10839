using System.Net;

namespace Kethrune.DevServer;

/// <summary>
/// Second line behind the loopback-only listener: whatever socket a request came on,
/// only this machine may talk to the dev server.
/// </summary>
internal sealed class LoopbackOnlyMiddleware(RequestDelegate next, ILogger<LoopbackOnlyMiddleware> log)
{
    public Task InvokeAsync(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (IsAllowed(remote))
            return next(context);
        log.LogWarning("Refused a request from {Remote}: the dev server only answers this machine.", remote?.ToString() ?? "an unknown address");
        context.Response.StatusCode = StatusCodes.Status403Forbidden;
        return Task.CompletedTask;
    }

    public static bool IsAllowed(IPAddress? remote)
    {
        if (remote is null)
            return false;
        if (remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        return IPAddress.IsLoopback(remote);
    }
}
