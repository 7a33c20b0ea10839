using System.Net;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// Second line behind the loopback-only listener: whatever socket a request came on, only this machine may talk
/// to the dev server. A browser on this machine could still reach it, so a request must name a loopback host
/// (a rebound DNS name does not), and one a page sent (a foreign Origin, or a cross-site fetch) is refused.
/// </summary>
internal sealed class LoopbackOnlyMiddleware(RequestDelegate next, ILogger<LoopbackOnlyMiddleware> log)
{
    public Task InvokeAsync(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (!IsAllowed(remote))
            return Refuse(context, "the dev server only answers this machine; from", remote?.ToString() ?? "an unknown address");
        var request = context.Request;
        if (request.Host.HasValue && !IsLoopbackName(request.Host.Host))
            return Refuse(context, "only loopback host names are served; host", request.Host.Host);
        string? origin = request.Headers.Origin;
        if (origin is not null && !IsOwnOrigin(origin, context.Connection.LocalPort))
            return Refuse(context, "pages may not call the dev server; origin", origin);
        string? site = request.Headers["Sec-Fetch-Site"];
        if (site is not null && site is not ("same-origin" or "none"))
            return Refuse(context, "pages may not call the dev server; fetch site", site);
        return next(context);
    }

    private Task Refuse(HttpContext context, string reason, string value)
    {
        // The value is cut: it comes from the request.
        log.LogWarning("Refused a request: {Reason} '{Value}'.", reason, value.Length > 100 ? value[..100] : value);
        context.Response.StatusCode = StatusCodes.Status403Forbidden;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The key a pace or a count keeps for a caller's network address: every loopback address is this one machine,
    /// so binding another (127.0.0.2, ...) resets nothing.
    /// </summary>
    public static string SourceKey(IPAddress? remote)
    {
        if (remote is null)
            return "";
        if (remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        return IPAddress.IsLoopback(remote) ? "loopback" : remote.ToString();
    }

    public static bool IsAllowed(IPAddress? remote)
    {
        if (remote is null)
            return false;
        if (remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        return IPAddress.IsLoopback(remote);
    }

    public static bool IsLoopbackName(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IsAllowed(address);
    }

    private static bool IsOwnOrigin(string origin, int port)
        => Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
            && uri.Port == port && IsLoopbackName(uri.Host) && uri.AbsolutePath == "/";
}
