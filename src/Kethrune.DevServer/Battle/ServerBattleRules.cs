using Kethrune.Rules;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Battle;

/// <summary>The battle rules read from the server's own "GameData" templates, with the content they were read from.</summary>
public sealed class ServerBattleRules : BattleContentRules
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DevGameContent, ServerBattleRules> s_shared = new();

    /// <summary>
    /// The content's one set of rules, shared by every replay of the server and its warm-up, so what one replay read
    /// (abilities, gear) serves the rest, the first report too.
    /// </summary>
    public static ServerBattleRules Of(DevGameContent content) => s_shared.GetValue(content, static c => new ServerBattleRules(c));

    public ServerBattleRules(DevGameContent content) : base(content) => Content = content;

    public DevGameContent Content { get; }
}
