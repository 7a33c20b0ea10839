using Kethrune.Rules;
using System.Runtime.CompilerServices;
using Kethrune.Core;

namespace Kethrune.Battle.Engine;

/// <summary>
/// Puts the game under the leaf assemblies as soon as the game's code loads: their log lines go to the game's log
/// and battles without a host of their own run on the game's.
/// </summary>
internal static class BattleRulesBinding
{
    private sealed class LogSink : ILeafLogSink
    {
        public void Write(LeafLogLevel level, string message, string? section) => GameLog.logBySeverity(message, level switch
        {
            LeafLogLevel.Debug => GameLog.LOG_LEVEL_DEBUG,
            LeafLogLevel.Info => GameLog.LOG_LEVEL_INFO,
            LeafLogLevel.Warning => GameLog.LOG_LEVEL_WARNING,
            _ => GameLog.LOG_LEVEL_ERROR,
        }, section);
    }

#pragma warning disable CA2255 // the game's own binding of the leaves below it, once per process
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Bind()
    {
        LeafLog.Bind(new LogSink());
        BattleHost.Bind(GameBattleHost.Instance);
    }
}
