using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Developer;

/// <summary>The developer calls, which the batch path refuses to any account not known as a developer.</summary>
internal static class DeveloperFeature
{
    public static void Register(FeatureContext c) =>
        new AdminServiceHandlers(c.Players, c.Economy, c.Log<AdminServiceHandlers>()).Register(c.Handlers);
}
