using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>
/// Whether this build may offer the developer tools: only a build whose packaged environment file says "dev".
/// Nothing the device stores and nothing a server answers can change it.
/// </summary>
public static class DeveloperBuild
{
    private static bool? s_override { get => S.s_override; set => S.s_override = value; }

    public static bool IsDeveloperBuild
    {
        get => s_override ?? ReadPackagedEnvironment() == "dev";
        set => s_override = value;
    }

    // The packaged file, not GameEnvironment.ENVIRONMENT: a stored environment override may rewrite that one.
    private static string ReadPackagedEnvironment()
    {
        foreach (var (key, value) in KeyValueText.Parse(BuiltInResources.ReadText(GameEnvironment.RESOURCE_PATH)))
            if (key == "environment") return value;
        return "";
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public bool? s_override;
    }

    private static HostState S => GameServices.State<HostState>();
}
