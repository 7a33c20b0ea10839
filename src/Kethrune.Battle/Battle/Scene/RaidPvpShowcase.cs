using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Engine;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Showcase entries until the guild's raid tab and the arena's lobby exist: "BattleRaid" asks for the sample raid as
/// the raids tab would and shows the battle scene; "BattleArena" is an arena fight against the substitute team;
/// "BattleMapPvp" and "BattleEventPvp" are a map and an event fight against a sample rival, behind their panels.
/// </summary>
public static class RaidPvpShowcase
{
    public const string RAID = "BattleRaid", ARENA = "BattleArena", MAP_PVP = "BattleMapPvp", EVENT_PVP = "BattleEventPvp";
    public const string SAMPLE_RAID = "e_raid_crypt_lord";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(RAID, static root =>
        {
            PrepareSquad(root);
            RaidBattle.Request(GameContext.Of(root.Host), SAMPLE_RAID);
            var go = root.AddChild(BattleScene.NAME);
            go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
            return go;
        });
        context.ShowcaseScene(ARENA, static root =>
        {
            var squad = PrepareSquad(root);
            var go = root.AddChild(BattleScene.NAME);
            BattleScene.Pending = PvpBattle.Create(GameContext.Of(root.Host), null, squad, PvpKind.Arena);
            go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
            return go;
        });
        context.ShowcaseScene(MAP_PVP, static root => ShowRival(root, PvpKind.Map));
        context.ShowcaseScene(EVENT_PVP, static root => ShowRival(root, PvpKind.Event));
    }

    /// <summary>A fight of <paramref name="kind"/> against a named rival of a guild, with stakes; the shipped content has no battle tokens, so no boosts.</summary>
    private static GameObject ShowRival(GameObject root, PvpKind kind)
    {
        var squad = PrepareSquad(root);
        Kethrune.Core.HostCoreState.Of(root.Host).Authentication.ScreenName = "Aldric";
        var rival = new Kethrune.Pvp.PvpPlayerData
        {
            MapPvp = kind == PvpKind.Map,
            UserId = "rival-1",
            playerData = new() { ["screenName"] = "Brannoc" },
            Guild = new() { ["GuildName"] = "Iron Wolves" },
            battleStakes = kind == PvpKind.Map
                ? new() { ["goldReward"] = 1250, ["xpReward"] = 340 }
                : new() { ["valorRewards"] = 45, ["startingValorRewards"] = 20, ["streakBonus"] = 20, ["fighterBonus"] = 5, ["myRank"] = 3, ["oppRank"] = 1, ["oppTotalCurrency"] = 410 },
            // The rival leads with a commander, as every arena squad does.
            Squad = SampleBattle.Create(foeUnits: new[] { SampleBattle.PlayerUnits[0], SampleBattle.FoeUnits[1], SampleBattle.FoeUnits[2] }).FoeTeam.Squad!,
        };
        rival.Squad.Cards.AddRange(rival.Squad.Slots.Select(slot => slot.EntityInstance).OfType<GameObject>());
        rival.CommanderEntityId = rival.Squad.Commander?.GetKethruneEntityId() ?? "";
        var go = root.AddChild(BattleScene.NAME);
        BattleScene.Pending = PvpBattle.Create(GameContext.Of(root.Host), rival, squad, kind);
        go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
        return go;
    }

    /// <summary>The shipped content and a deck whose squad is the sample battle's three heroes.</summary>
    private static Kethrune.Heroes.Squad PrepareSquad(GameObject root)
    {
        if (ModelServices.Of(root.Host).EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
        var deck = root.AddChild("Deck").AddComponent<Kethrune.Player.Deck>();
        deck.Squad.Slots.AddRange(SampleBattle.Create().PlayerTeam.Slots);
        // The roster's cards, as the deck's server data fills them.
        deck.Squad.Cards.AddRange(deck.Squad.Slots.Select(slot => slot.EntityInstance).OfType<GameObject>());
        HostGameState.Of(root.Host).Deck = deck;
        return deck.Squad;
    }
}
