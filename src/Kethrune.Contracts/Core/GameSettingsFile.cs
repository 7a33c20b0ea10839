namespace Kethrune.Core;

/// <summary>
/// Deployment values kept out of the code: the reply check string, the chat application id, the store links and the
/// support address. Read once from the built-in "Data/client_settings" (key=value lines); a missing file or key keeps
/// the default.
/// </summary>
public static class GameSettingsFile
{
    public const string RESOURCE_PATH = "Data/client_settings";

    private static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal)
    {
        ["RARURIRS_EMBERS"] = "5d0c6f3e-8a41-4b7e-9f23-61c2a9b8e4d7",
        ["PHOTO_API_KEY"] = "c7a2f019-6e4d-4f8b-b3a5-91d0e6c47b28",
        ["KINDLE_LINK"] = "kethrune://store/amazon",
        ["GOOGLE_PLAY_LINK"] = "kethrune://store/android",
        ["SUPPORT_EMAIL"] = "support@kethrune.example",
    };

    private static Dictionary<string, string>? s_values { get => S.s_values; set => S.s_values = value; }

    public static string Get(string key)
    {
        var values = s_values ??= Load();
        if (values.TryGetValue(key, out var v) && v.Length > 0) return v;
        return Defaults.TryGetValue(key, out var d) ? d : "";
    }

    /// <summary>Reads the file again on next use (tests, or after the resource root changed).</summary>
    public static void Reload() => s_values = null;

    private static Dictionary<string, string> Load()
    {
        var text = BuiltInResources.ReadText(RESOURCE_PATH);
        if (text == null)
        {
            GameLog.info("No " + RESOURCE_PATH + "; using built-in defaults", "GameSettingsFile");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        return KeyValueText.Parse(text);
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Dictionary<string, string>? s_values;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
