using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>The build's environment record, read from the packaged "Data/environment" at every start.</summary>
public static class GameEnvironment
{
    public const string RESOURCE_PATH = "Data/environment";
    public const string DEVICE_ENVIRONMENT_KEY = "DEVICE_ENVIRONMENT_ID";

    public static string ENVIRONMENT { get => S.ENVIRONMENT; set => S.ENVIRONMENT = value; }
    public static string APP_VERSION { get => S.APP_VERSION; set => S.APP_VERSION = value; }
    public static string BUILT_ON { get => S.BUILT_ON; set => S.BUILT_ON = value; }
    public static string BUILD_VARIANT { get => S.BUILD_VARIANT; set => S.BUILD_VARIANT = value; }
    public static string? TrafficKingdom { get => S.TrafficKingdom; set => S.TrafficKingdom = value; }
    public static string? TrafficPhylum { get => S.TrafficPhylum; set => S.TrafficPhylum = value; }
    public static string? TrafficClass { get => S.TrafficClass; set => S.TrafficClass = value; }
    public static string? TrafficOrder { get => S.TrafficOrder; set => S.TrafficOrder = value; }

    /// <summary>Reads the environment, applies a stored override, copies the values into the constants and calls back through the platform bridge.</summary>
    public static void Load(Callback callback)
    {
        var text = BuiltInResources.ReadText(RESOURCE_PATH);
        if (text == null) GameLog.error("Missing built-in " + RESOURCE_PATH + "; using defaults", "GameEnvironment");
        Apply(text);

        // The developer build talks to the developer environment whatever the packaged file says.
        if (DeveloperBuild.IsDeveloperBuild && ENVIRONMENT != "dev")
        {
            GameLog.info("Developer build: environment " + ENVIRONMENT + " replaced by dev", "GameEnvironment");
            ENVIRONMENT = "dev";
        }
        else if (ENVIRONMENT == "prod")
        {
            string stored = ServiceLocator.DevicePreferences.GetString(DEVICE_ENVIRONMENT_KEY, "");
            if (!string.IsNullOrEmpty(stored) && stored != "prod")
            {
                GameLog.warn("ENVIRONMENT OVERRIDE TRIGGERED!!!!!");
                ENVIRONMENT = stored;
            }
        }

        GameLog.info("Environment Loaded");
        GameLog.warnSample("App Version: " + APP_VERSION);
        GameLog.info("Environment: " + ENVIRONMENT);
        GameLog.warnSample("Built On: " + BUILT_ON);
        GameLog.warnSample("BUILD VARIANT: " + BUILD_VARIANT);

        GameConstants.APP_VERSION = APP_VERSION;
        GameConstants.ENVIRONMENT = ENVIRONMENT;
        GameConstants.IS_KINDLE = BUILD_VARIANT == "Amazon";

        var bridge = EnsureBridge();
        if (bridge != null) bridge.LoadEnvironment(callback);
        else callback();
    }

    /// <summary>Sets the four file fields from the file's text; keys the text lacks fall back to their defaults.</summary>
    public static void Apply(string? text)
    {
        ENVIRONMENT = "unknown";
        APP_VERSION = "unknown";
        BUILT_ON = "unknown";
        BUILD_VARIANT = "none";
        GameServices.State<GameWebsite>().Url = "";
        GameServices.State<SupportMail>().Address = "";
        foreach (var (key, value) in KeyValueText.Parse(text))
        {
            switch (key)
            {
                case "environment": ENVIRONMENT = value; break;
                case "version": APP_VERSION = value; break;
                case "builtOn": BUILT_ON = value; break;
                case "buildVariant": BUILD_VARIANT = value; break;
                case "website": GameServices.State<GameWebsite>().Url = WebsiteOrEmpty(value); break;
                case "supportEmail": GameServices.State<SupportMail>().Address = MailOrEmpty(value); break;
            }
        }
    }

    /// <summary>An absolute http(s) address, else empty (logged): the settings show no website row for it.</summary>
    public static string WebsiteOrEmpty(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "";
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        GameLog.error("The environment file's website is not an http(s) address; no website is shown", "Environment");
        return "";
    }

    /// <summary>A plain mail address (one "@", a dotted domain, no blanks or separators), else empty (logged): the settings show no contact row for it.</summary>
    public static string MailOrEmpty(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "";
        var v = value.Trim();
        int at = v.IndexOf('@');
        bool plain = at > 0 && at == v.LastIndexOf('@') && v.IndexOf('.', at) > at + 1 && !v.EndsWith('.')
            && !v.Any(c => char.IsWhiteSpace(c) || c is '?' or '&' or '/' or ':' or ',' or ';' or '<' or '>' or '"');
        if (plain) return v;
        GameLog.error("The environment file's support mail is not a plain address; no contact row is shown", "Environment");
        return "";
    }

    // The bridge object dies with the root scene, so a restart makes a new one.
    private static ExternalInterface? EnsureBridge()
    {
        var current = ServiceLocator.ExternalInterface;
        if (current != null && current.IsAlive) return current;
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        var go = new GameObject(host, "ExternalInterface");
        ServiceLocator.ExternalInterface = go.AddComponent<ExternalInterface>();
        return ServiceLocator.ExternalInterface;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public string ENVIRONMENT = "unknown";
        public string APP_VERSION = "unknown";
        public string BUILT_ON = "unknown";
        public string BUILD_VARIANT = "none";
        public string? TrafficKingdom;
        public string? TrafficPhylum;
        public string? TrafficClass;
        public string? TrafficOrder;
    }

    private static HostState S => GameServices.State<HostState>();
}
