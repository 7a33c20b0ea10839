namespace Kethrune.DevServer.ContentDelivery;

/// <summary>The content host beside the game server: the probe and the content folder's files.</summary>
internal static class ContentDeliveryFeature
{
    /// <param name="contentRoot">Full path of the content folder, or null to serve only the probe.</param>
    public static void Map(IEndpointRouteBuilder app, string? contentRoot) => ContentEndpoints.Map(app, contentRoot);
}
