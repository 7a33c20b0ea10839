using System.Text.RegularExpressions;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// Subsystems plug in through named services (GameServices.Register), never through a process-wide delegate that
/// nothing may ever set: the only static delegates left are the per-host seams tests set.
/// </summary>
public sealed class StaticHookTests
{
    private static readonly Regex s_delegate = new(@"public\s+static\s+(?:System\.)?(?:Action|Func)\b[^=;{]*?\b(\w+)\s*(?:=|;|\{)", RegexOptions.Multiline);

    private static readonly HashSet<string> s_seams = new(StringComparer.Ordinal)
    {
        "ServiceRegistry.InstallDefaults",
        "BattleHooks.Queue", "BattleHooks.ServerTimeMs",
        "PlayerServices.EventTemplateOf", "PlayerServices.MissionTemplateOf", "PlayerServices.ResearchTemplateOf",
        "PlayerTransactions.Sink", "PlayerTransactions.ReadOnlySink",
        "InitUserTransaction.ReplyHandler", "DownloadMeterSource.Current",
        "ContentCatalogManager.Downloader", "EntityTemplateManager.PackageSource",
        "HTTPRequest.Ticks", "HTTPRequest.RoutineHost", "ApiRoute.Clock", "MapRunRecord.Clock",
        "UserIdentificationManager.SampleDraw", "LocalizationPackages.Source", "LocalizationPackages.VersionOf",
        "Language.SystemSheetSource", "Util.PackagedTextLoader", "GameLog.Sink", "GameLog.GameTimeSource",
        "NativeComposer.UrlOpener", "BatchClock.Source",
    };

    [Fact]
    public void NoStaticDelegateIsLeftForASubsystemToPlugInto()
    {
        var found = new List<string>();
        foreach (var (_, file) in GameSources.All())
        {
            string owner = Path.GetFileNameWithoutExtension(file);
            foreach (Match m in s_delegate.Matches(File.ReadAllText(file)))
            {
                string name = owner + "." + m.Groups[1].Value;
                if (!s_seams.Contains(name)) found.Add(name);
            }
        }
        Assert.True(found.Count == 0, "static delegates a subsystem would have to set (register a service instead):\n" + string.Join("\n", found));
    }
}
