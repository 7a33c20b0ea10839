using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A raid battle joined after one raid energy was spent; the reply brings the raid's attackers and damage.</summary>
public sealed class JoinRaidBattleTransaction : ServiceCallTransaction
{
    public readonly string RaidID;
    public int MessageCode;
    /// <summary>The server's seed of the fight joined; the battle is fought from it.</summary>
    public int? BattleSeed;

    private readonly GameContext m_game;

    public JoinRaidBattleTransaction(GameContext game, string raidId)
        : base("GuildService", "joinRaidBattleTransaction")
    {
        m_game = game;
        Args["raidId"] = raidId ?? "";
        FlushImmediately = true;
        RaidID = raidId ?? "";
    }

    public override void onComplete()
    {
        foreach (var key in new[] { "startTime", "attackers", "damageTaken" })
            if (ResultsRaw == null || !ResultsRaw.ContainsKey(key)) throw new KeyNotFoundException("joinRaidBattleTransaction reply lacks \"" + key + "\"");
        MessageCode = ResultsRaw!.TryGetValue("messageCode", out var code) && code != null ? checked((short)Kethrune.Player.JsonValues.ToLong(code)) : 0;
        if (ResultsRaw.TryGetValue("battleSeed", out var seed) && seed != null) BattleSeed = (int)Kethrune.Player.JsonValues.ToLong(seed);
        // The next raid battle is the one joined: it is fought from this seed.
        if (MessageCode == 0) m_game.CrossSceneState.RaidBattleSeed = BattleSeed;
        RaidClock.RecordStart(m_game, RaidID, ResultsRaw.GetValueOrDefault("startTime"));
        // The reply's counts (start, attack, first join) are made where the guild's raid record is kept.
        if (MessageCode == 0 && Kethrune.Player.JsonValues.ToBool(ResultsRaw.GetValueOrDefault("raidStarter")))
            GuildChat.AnnounceRaid(m_game, "guildraid_chat_raidStart", RaidID);
        m_game.Get<IGuildPresence>().RaidReportReply(RaidID, ResultsRaw);
    }
}
