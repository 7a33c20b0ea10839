using Kethrune.App;
using Kethrune.Content;
using Kethrune.Engine;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Showcase entries until the guild's raid tab and the arena's lobby exist: "BattleRaid" asks for the sample raid as
/// the raids tab would and shows the battle scene; "BattleArena" is an arena fight against the substitute team.
/// </summary>
public static class RaidPvpShowcase
{
    public const string RAID = "BattleRaid", ARENA = "BattleArena";
    public const string SAMPLE_RAID = "e_raid_crypt_lord";

    public static void Register()
    {
        Showcase.RegisterScene(RAID, static root =>
        {
            PrepareSquad(root);
            RaidBattle.Request(SAMPLE_RAID);
            var go = root.AddChild(BattleScene.NAME);
            go.AddComponent<BattleScene>().OnShow();
            return go;
        });
        Showcase.RegisterScene(ARENA, static root =>
        {
            var squad = PrepareSquad(root);
            var go = root.AddChild(BattleScene.NAME);
            BattleScene.Pending = PvpBattle.Create(null, squad, PvpKind.Arena);
            go.AddComponent<BattleScene>().OnShow();
            return go;
        });
    }

    /// <summary>The shipped content and a deck whose squad is the sample battle's three heroes.</summary>
    private static Kethrune.Heroes.Squad PrepareSquad(GameObject root)
    {
        if (ServiceLocator.EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
        var deck = root.AddChild("Deck").AddComponent<Kethrune.Player.Deck>();
        deck.Squad.Slots.AddRange(SampleBattle.Create().PlayerTeam.Slots);
        GameState.Deck = deck;
        return deck.Squad;
    }
}
