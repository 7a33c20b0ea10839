/*
 * Runs guild raids through three calls that share two records. Join summons or enters a raid,
 * charges the member and stores a fight on the player. Report replays that fight from its stored
 * seed, accepts the damage only when the replay agrees, and adds it to the raid's entry on the
 * guild. Claim pays the member from that entry once the run is over and notes it in the guild's
 * reward book. The run's startTime ties the records together: a fight or claim is checked against
 * the start of the run now on the entry.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Battle;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;
using Kethrune.Rules;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// "GuildService" raids: a raid boss the guild summons with its raid keys, fought by its members in separate
/// battles while this server sums their damage on the guild's record. Joining costs the member one raid energy,
/// taken here; a report counts only the damage the boss still had health for; each member claims a run's rewards once.
/// </summary>
internal sealed class GuildRaidHandlers(PlayerStore players, ChatServer? chat = null)
{
    // The fight a member has begun in a raid's attempt: the server's seed, the boss damage it started from, what its
    // reports have counted so far, the revives paid and what the boss was dealt by the guild at each of them.
    public const string Fight = "raidFight";
    /// <summary>
    /// Built at the first report and kept for later ones, so the battle rules are read from the
    /// content once per handler object.
    /// </summary>
    private ServerBattleReplay? _replay;
    private ServerBattleReplay Replay => _replay ??= new ServerBattleReplay(ServerBattleRules.Of(players.Content));

    public const string RaidTag = "raid";
    /// <summary>Join answers: 0 go, 1 refused (nothing taken), 2 the boss has already fallen.</summary>
    public const int Go = 0, Refused = 1, AlreadyDefeated = 2;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(GuildServiceHandlers.Service, "joinRaidBattleTransaction", Join);
        registry.Register(GuildServiceHandlers.Service, "reportRaidBattle", Report);
        registry.Register(GuildServiceHandlers.Service, "claimRaidRewards", Claim);
    }

    /// <summary>A raid the content has: its template's raid settings, its boss's health, duration and party size.</summary>
    public sealed record Raid(string Id, JsonObject Settings, int BossMaxHp, double DurationMs, int PartySize, List<(string Resource, double Value)> Keys);

    /// <summary>
    /// Turns a template id into a raid, or null when the id is malformed, lacks the raid tag or the
    /// Raid component, or names a boss without health. All three calls go through it, so a raid
    /// they work on has BossMaxHp above zero. Without a duration in the template a run lasts
    /// 86,400,000 ms (24 hours); without a party size it takes 10 members.
    /// </summary>
    public static Raid? RaidOf(DevGameContent content, string? id)
    {
        if (!BatchArgs.IsId(id) || !content.HasTag(id, RaidTag) || content.ComponentOf(id, "Raid") is not { } raid) return null;
        // The boss is named outright or, failing that, is the first foe of the encounter.
        string? boss = (string?)raid["RaidBossId"] ?? (string?)((raid["Encounter"]?["foes"] as JsonArray)?.FirstOrDefault() as JsonObject)?["Name"];
        var stats = content.ComponentOf(boss, "Statistics");
        int hp = (int)(BatchArgs.Number(stats ?? new JsonObject(), "MaxMaxHitpoints") ?? BatchArgs.Number(stats ?? new JsonObject(), "BaseHitpoints") ?? 0);
        // With zero health, the victory test in Report (total >= BossMaxHp) would hold before any
        // damage was dealt.
        if (hp <= 0) return null;
        return new Raid(id!, raid, hp, BatchArgs.Number(raid, "Duration") ?? 86_400_000, (int)(BatchArgs.Number(raid, "RaidPartySize") ?? 10),
            MapEntryRules.CostOf(raid["Consumes"] as JsonArray));
    }

    private static JsonObject Entry(GuildRecord guild, string raidId) => guild.Section("raids")[raidId] as JsonObject ?? new JsonObject();

    private static double N(JsonObject o, string key) => GuildRecord.Num(o[key]);

    /// <summary>
    /// Serves both the raid's entry and its reward book, which each keep members by platform user
    /// id. A missing object is created and attached to its parent, so writes to the result reach
    /// the guild's record; even a lookup may therefore change the parent.
    /// </summary>
    private static JsonObject Attackers(JsonObject entry)
    {
        if (entry["attackers"] is JsonObject a) return a;
        a = new JsonObject();
        entry["attackers"] = a;
        return a;
    }

    /// <summary>
    /// Checks the member's energy first, then summons a new run if none is going, then checks for a
    /// place in the party. The energy is taken only after the last refusal, and the reply carries
    /// the seed the device must fight with.
    /// </summary>
    private JsonObject Join(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        if (RaidOf(players.Content, BatchArgs.Text(args, "raidId")) is not { } raid) return Refusal.Of("No such raid: " + BatchArgs.Text(args, "raidId"));
        var raids = guild.Section("raids");
        var entry = raids[raid.Id] as JsonObject;
        double now = context.NowMs;
        double start = entry is null ? 0 : N(entry, "startTime"), victory = entry is null ? 0 : N(entry, "victoryTime");
        // A missing entry answers with zeros and no attackers. The attackers are cloned because a
        // JSON node can have only one parent, and these still belong to the guild's record.
        JsonObject Answer(int code, JsonObject? e, bool starter = false) => new()
        {
            ["messageCode"] = code, ["raidStarter"] = starter,
            ["startTime"] = e is null ? 0 : N(e, "startTime"), ["damageTaken"] = e is null ? 0 : (int)N(e, "totalDamageTaken"),
            ["attackers"] = e?["attackers"]?.DeepClone() ?? new JsonObject(),
        };
        var player = players.LoadPlayer(account, context);
        if (PlayerStore.Wallet(player, GuildRaidRules.RaidEnergy) < 1) return Answer(Refused, entry);
        bool starter = false;
        if (entry is null || !GuildRaidRules.Running(start, victory, raid.DurationMs, now))
        {
            // A won raid answers AlreadyDefeated until the wait counted from victoryTime has
            // passed; after that the request falls through to the summon checks.
            if (entry is not null && GuildRaidRules.Won(start, victory) && now < victory + GuildRaidRules.FailedCooldownMs) return Answer(AlreadyDefeated, entry);
            if (!GuildRaidRules.Summonable(entry is not null, start, victory, raid.DurationMs, now) || !guild.MayAct) return Answer(Refused, entry);
            // The summon is paid from the guild's keys, all or nothing.
            if (raid.Keys.Any(k => guild.Wallet(k.Resource) < k.Value)) return Answer(Refused, entry);
            foreach (var (resource, value) in raid.Keys) guild.SetWallet(resource, guild.Wallet(resource) - value);
            // Replaces the ended run with its attackers and damage. The new startTime identifies
            // the run: fights stored under the old one are refused by Report.
            entry = new JsonObject { ["totalDamageTaken"] = 0, ["attackers"] = new JsonObject(), ["startTime"] = now, ["victoryTime"] = 0 };
            raids[raid.Id] = entry;
            // The book starts anew with the run, so marks of earlier claims do not carry over.
            guild.Section("raidRewards")[raid.Id] = new JsonObject { ["attackers"] = new JsonObject(), ["rewardTime"] = 0 };
            starter = true;
            // Must come before the party is counted below, so that any attacker added to the entry
            // here takes up a place.
            ResidentRaids.Strike(guild.Guild, entry, raid.BossMaxHp, raid.PartySize, account.PlatformUserId, context);
        }
        var attackers = Attackers(entry);
        // Only newcomers need a free place: with a party size of 10 and 10 attackers listed, an
        // eleventh member is refused while any of the ten may fight again.
        if (attackers[account.PlatformUserId] is null && attackers.Count >= raid.PartySize) return Answer(Refused, entry);
        PlayerStore.SetWallet(player, GuildRaidRules.RaidEnergy, PlayerStore.Wallet(player, GuildRaidRules.RaidEnergy) - 1);
        // The upper bound is exclusive, so the seed runs from 1 to 2,147,483,646 and is never 0,
        // the value Report falls back on when a fight has no seed.
        int seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
        // Overwrites any fight left unfinished. "before" freezes the guild's damage at this
        // moment, because the replay must start the boss from the same health even if other
        // members strike it meanwhile.
        player[Fight] = new JsonObject
        {
            ["raidId"] = raid.Id, ["startTime"] = N(entry, "startTime"), ["seed"] = seed, ["before"] = (int)N(entry, "totalDamageTaken"),
            ["reported"] = 0, ["revives"] = 0, ["dealt"] = new JsonArray(),
        };
        players.SavePlayer(account, context, player);
        // Damage from the member's earlier fights in this run is carried over; only lastFight is
        // renewed.
        double before = attackers[account.PlatformUserId] is JsonObject me ? N(me, "damage") : 0;
        attackers[account.PlatformUserId] = new JsonObject { ["damage"] = before, ["lastFight"] = now };
        guild.Save(context, chat, "updateRaids");
        var go = Answer(Go, entry, starter);
        go["battleSeed"] = seed;
        return go;
    }

    /// <summary>
    /// Settles one stretch of a fight: up to a revive when retry is set, otherwise to its end.
    /// Every refusal comes before the first change to the energy, the raid or the fight, so a
    /// refused report costs nothing.
    /// </summary>
    private JsonObject Report(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (RaidOf(players.Content, BatchArgs.Text(args, "raidId")) is not { } raid) return Refusal.Of("No such raid: " + BatchArgs.Text(args, "raidId"));
        if (BatchArgs.Int(args, "damageInflicted") is not int damage || damage < 0)
            return Refusal.Of("damageInflicted must be a whole number of zero or more");
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        var entry = guild.Section("raids")[raid.Id] as JsonObject;
        if (entry is null || Attackers(entry)[account.PlatformUserId] is not JsonObject me)
            return Refusal.Of("Join the raid before reporting on it");
        var player = players.LoadPlayer(account, context);
        // The start times must match, so a fight begun in an earlier run cannot add damage to a
        // later one.
        if (player[Fight] is not JsonObject fight || (string?)fight["raidId"] != raid.Id || N(fight, "startTime") != N(entry, "startTime"))
            return Refusal.Of("No fight in this raid has begun: join the raid first");
        // The moves may arrive as JSON or as a string holding JSON.
        if (BattleInput.Parse(args["battleInputs"] is JsonValue t && t.TryGetValue(out string? text) ? JsonNode.Parse(text) : args["battleInputs"]) is not { } inputs)
            return Refusal.Of("battleInputs is required: the moves of the fight");
        bool retry = BatchArgs.Bool(args, "retry") == true;
        // A retry is the revive of a lost fight: it costs one raid energy, taken here, or it is refused.
        double energy = PlayerStore.Wallet(player, GuildRaidRules.RaidEnergy);
        if (retry && energy < 1) return Refusal.Of("Not enough " + GuildRaidRules.RaidEnergy);
        var dealt = (fight["dealt"] as JsonArray)?.Select(d => (int)GuildRecord.Num(d)).ToList() ?? [];
        var deck = players.LoadDeck(account, context);
        // Replays from the start of the fight, not from the last report, with the revives and the
        // guild damage noted at each of them.
        var replay = Replay.PlayRaid(player, deck, raid.Id, raid.Settings, (int)N(fight, "before"), BatchArgs.Int(fight, "seed") ?? 0, inputs,
            (int)N(fight, "revives"), dealt, GuildDirectory.ActiveRelicsOf(account.Id, context));
        if (replay.Error is { } error) return Refusal.Of("The raid fight does not replay: " + error);
        // The report names the damage since the previous one; the replay, all of the fight's.
        int reported = (int)N(fight, "reported");
        // If 300 was reported earlier and the replay gives 450 in all, only a report of 150 is
        // accepted.
        if (reported + damage != replay.BossDamage)
            return Refusal.Of("The raid fight dealt the boss " + (replay.BossDamage - reported) + " damage, not the " + damage + " reported");
        if (retry) PlayerStore.SetWallet(player, GuildRaidRules.RaidEnergy, energy - 1);
        double now = context.NowMs;
        int total = (int)N(entry, "totalDamageTaken");
        bool deathBlow = false;
        // Damage counts only while the raid runs, and only as far as the boss has health left.
        if (GuildRaidRules.Running(N(entry, "startTime"), N(entry, "victoryTime"), raid.DurationMs, now))
        {
            // The counted part goes to the guild's total and the member's score. The fight's own
            // "reported" grows by the full damage instead, since the next replay is compared with
            // that.
            int counted = GuildRaidRules.Counted(total, damage, raid.BossMaxHp);
            total += counted;
            entry["totalDamageTaken"] = total;
            me["damage"] = N(me, "damage") + counted;
            me["lastFight"] = now;
            if (total >= raid.BossMaxHp)
            {
                entry["victoryTime"] = now;
                deathBlow = true;
                // The guild counts the bosses it has felled; the members' devices hear the count with the reply.
                var counters = guild.Section("counters");
                string defeated = raid.Id + "_defeated";
                counters[defeated] = GuildRecord.Num(counters[defeated]) + 1;
                // Sends the new count itself, not the increase.
                context.GuildUpdates["counters"] = new JsonObject { [defeated] = GuildRecord.Num(counters[defeated]) };
            }
        }
        guild.Save(context, chat, "updateRaids");
        if (retry)
        {
            // What the device deals its boss on this reply before it revives: the guild's damage beyond its own.
            int shown = (int)N(fight, "before") + dealt.Sum() + reported + damage;
            // Example for the entry added below: the fight began at 100, dealt 50, and the guild's
            // total is now 230, so others dealt 230 - 150 = 80. The cap leaves the boss at least 1
            // health for the revived fight: with 850 left in the replay and a difference of 850,
            // 849 is stored.
            fight["reported"] = reported + damage;
            fight["revives"] = N(fight, "revives") + 1;
            (fight["dealt"] as JsonArray ?? (JsonArray)(fight["dealt"] = new JsonArray())).Add(Math.Min(total - shown, replay.BossHpLeft - 1));
        }
        else player.Remove(Fight);
        // Stores either the paid revive with the fight's new figures or the fight's removal. Once
        // it is removed, another report is refused until the member joins again.
        players.SavePlayer(account, context, player);
        var reply = new JsonObject
        {
            ["damageTaken"] = total, ["startTime"] = N(entry, "startTime"), ["attackers"] = entry["attackers"]!.DeepClone(), ["deathBlow"] = deathBlow,
        };
        // damageTaken above is the whole guild's total; victoryTime is present only when the boss
        // has fallen.
        if (N(entry, "victoryTime") > 0) reply["victoryTime"] = N(entry, "victoryTime");
        return reply;
    }

    /// <summary>
    /// Pays a member for a finished run and answers with the reward book in any case. When nothing
    /// is due, because the run is still going, the member never joined or has already claimed,
    /// "rewards" is empty and nothing is saved.
    /// </summary>
    private JsonObject Claim(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (RaidOf(players.Content, BatchArgs.Text(args, "raidId")) is not { } raid) return Refusal.Of("No such raid: " + BatchArgs.Text(args, "raidId"));
        if (GuildRecord.Of(account, context) is not { } guild) return Refusal.Of(GuildServiceHandlers.NotInGuild);
        var entry = guild.Section("raids")[raid.Id] as JsonObject;
        var rewardsBook = guild.Section("raidRewards");
        var book = rewardsBook[raid.Id] as JsonObject ?? new JsonObject { ["attackers"] = new JsonObject(), ["rewardTime"] = 0 };
        rewardsBook[raid.Id] = book;
        var paid = new JsonArray();
        double now = context.NowMs;
        double start = entry is null ? 0 : N(entry, "startTime"), victory = entry is null ? 0 : N(entry, "victoryTime");
        bool over = entry is not null && !GuildRaidRules.Running(start, victory, raid.DurationMs, now);
        var mine = entry is null ? null : Attackers(entry)[account.PlatformUserId] as JsonObject;
        var claimed = Attackers(book)[account.PlatformUserId] as JsonObject;
        // One claim a member a run: a fighter of a run that is over, not yet paid for this run.
        if (over && mine is not null && (claimed is null || N(claimed, "rewardTime") < start))
        {
            bool won = GuildRaidRules.Won(start, victory);
            var player = players.LoadPlayer(account, context);
            foreach (var grant in (raid.Settings["Rewards"]?[won ? "Victory" : "Failed"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var p = grant["Params"] as JsonObject ?? grant;
                // Grants of another type, without an id or without a positive quantity are passed
                // over, and they are left out of the reply too.
                if ((string?)grant["GrantType"] != "ResourceGrant" || (string?)p["EntityTemplateId"] is not { Length: > 0 } id || BatchArgs.Number(p, "Quantity") is not double q || q <= 0)
                    continue;
                RunGrants.Give(players.Content, player, id, q);
                paid.Add(grant.DeepClone());
            }
            players.SavePlayer(account, context, player);
            // The sort is stable, so equal damage keeps the attackers' listed order and still gets
            // separate ranks: 500, 300 and 300 become 1, 2 and 3.
            var ranked = Attackers(entry!).OrderByDescending(a => N((JsonObject)a.Value!, "damage")).Select(a => a.Key).ToList();
            // The rewardTime is what blocks a second claim: it is not earlier than this run's
            // start. The rank is stored under "1" for a won run and "2" for a failed one.
            Attackers(book)[account.PlatformUserId] = new JsonObject
            {
                ["damage"] = N(mine, "damage"), ["rewardTime"] = now, [won ? "1" : "2"] = ranked.IndexOf(account.PlatformUserId) + 1,
            };
            book["rewardTime"] = now;
            guild.Save(context, chat, "updateRaids");
        }
        return new JsonObject { ["attackers"] = book["attackers"]!.DeepClone(), ["raidRewardTime"] = N(book, "rewardTime"), ["rewards"] = paid };
    }
}
