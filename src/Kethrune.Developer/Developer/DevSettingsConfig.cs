using Kethrune.Core;

namespace Kethrune.Developer;

/// <summary>
/// The packaged button file: which operations of the fixed list get a button, in what order and under what label.
/// An entry naming anything outside the list gets no button.
/// </summary>
public static class DevSettingsConfig
{
    public const string RESOURCE_PATH = "Data/devSettingsConfig.json";
    private const string Section = "Developer";

    public static List<(string Title, DevSettingsOperation Operation)> Read() => Parse(BuiltInResources.ReadText(RESOURCE_PATH));

    public static List<(string Title, DevSettingsOperation Operation)> Parse(string? text)
    {
        var buttons = new List<(string, DevSettingsOperation)>();
        if (text == null)
        {
            GameLog.fatal("Could not load resource at " + RESOURCE_PATH, Section);
            return buttons;
        }
        if (Json.ParseObject(text)?.GetValueOrDefault("buttons") is not List<object?> entries)
        {
            GameLog.error(RESOURCE_PATH + " has no button list", Section);
            return buttons;
        }
        foreach (var entry in entries)
        {
            if (entry is not Dictionary<string, object?> e) continue;
            string? callback = e.GetValueOrDefault("callback") as string;
            var op = DevSettingsCallbacks.Find(callback);
            if (op == null)
            {
                GameLog.warn(RESOURCE_PATH + ": '" + callback + "' is no developer operation; no button", Section);
                continue;
            }
            buttons.Add((e.GetValueOrDefault("title") as string ?? op.Title, op));
        }
        return buttons;
    }
}
