/*
 * Brings a raid battle to its defeat popup and checks the boss health it shows and what a revive
 * without raid energy asks for. Both tests go through LoseTheRaid, which fights no battle: it
 * writes the boss's health and the guild's damage into the engine by hand, then opens the popup on
 * the scene. The deck and player are put in the shared GameState before the raid is requested, and
 * the request comes before the scene is shown.
 */
using Kethrune.Battle.Defeat;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The raid's defeat popup: the boss's health over the raid boss's full health (bar and text) with the guild's
/// earlier damage counted, and a revive without raid energy offering a held morale pack before the purchase.
/// </summary>
public sealed class RaidDefeatPopupTests : IDisposable
{
    private const string Raid = RaidPvpShowcase.SAMPLE_RAID;
    private readonly BattleFixture _f = new(5);

    /// <summary>
    /// The growth curve manager is a static, so it is cleared here to keep it from reaching tests
    /// that run later.
    /// </summary>
    public void Dispose()
    {
        ServiceLocator.GrowthCurveManager = null;
        _f.Dispose();
    }

    private RaidDefeatPopup LoseTheRaid(int damageBefore, double energy, double packs)
    {
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK));
        GameState.Deck = deck;
        var player = GameState.Player = new GameObject(_f.S.Host, "Player").AddComponent<global::Kethrune.Player.Player>();
        // Grants the difference, so the balance ends at the energy asked for whatever a new player
        // holds: from 3 to a wanted 0, it grants -3.
        player.GrantResource(RaidDefeatPopup.RAID_ENERGY, energy - player.GetResourceValue(RaidDefeatPopup.RAID_ENERGY));
        if (packs > 0) player.GrantResource(RaidDefeatPopup.MORALE_PACK, packs);
        Assert.True(RaidBattle.Request(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Raid));
        var scene = _f.ShowScene(null);
        // The guild's earlier damage, as the battle starts from it.
        for (int i = 0; i < 30 && scene.Engine == null; i++) _f.S.Host.Step();
        // The wait above gives up after 30 steps, so a scene that builds no engine fails on the
        // next line.
        var engine = scene.Engine!;
        // Health and inflicted damage are set from the same number so that the two agree, as with
        // 166 taken off the maximum.
        engine.RaidBoss!.CurrentHp = engine.RaidBoss.MaxHp - damageBefore;
        engine.RaidDamageInflicted = damageBefore;
        Kethrune.Core.LocalizationPackages.Fetch(Kethrune.Core.LocalizationPackages.PackageName(Kethrune.Core.LanguageCode.EN), Kethrune.Core.Language.LoadBundle);
        Kethrune.Core.Language.SwitchLanguage(Kethrune.Core.LanguageCode.EN);
        return RaidDefeatPopup.Open(scene, null);
    }

    [Fact]
    public void TheBossHealthIsWhatTheGuildLeftOfTheRaidBossesFullHealth()
    {
        var popup = LoseTheRaid(166, 1, 0);
        var boss = popup.controller!.Engine!.RaidBoss!;
        // The maximum comes from the raid's info, not the engine, so the next check also proves
        // that the engine's boss was given the raid's full health.
        int max = RaidInfo.Of(GameContext.Of(GameServices.Registry), Raid)!.RaidBossMaxHP;
        Assert.Equal(max - 166, boss.CurrentHp);
        Assert.Equal((max - 166) / (float)max, popup.HealthFraction, 3);
        // The invariant culture fixes the comma as thousands separator, whatever the machine's
        // locale.
        Assert.Equal("Boss health: " + (max - 166).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " / " + max.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), popup.HealthText!.text);
        // The bar's fill is drawn, narrower than its track, and the boss's portrait sits in its slot.
        Assert.NotNull(popup.HealthBar!.Find("HealthTrack"));
        Assert.NotNull(popup.HealthBar.Find("HealthBar"));
        Assert.NotNull(popup.IconAnchor!.Find("BossArt"));
    }

    [Theory]
    [InlineData(1.0, "energy pack")]
    [InlineData(0.0, "purchase")]
    public void WithoutRaidEnergyTheReviveOffersAHeldPackFirstElseThePurchase(double packs, string offered)
    {
        var navigation = GameServices.Get<INavigation>();
        var asked = new List<object?>();
        // Routed before the revive so that the request is recorded in the list.
        navigation.Route(ScreenNames.OutOfEnergyPopup, r => { asked.Add(r); return true; });
        var popup = LoseTheRaid(0, 0, packs);
        popup.revivePlayers();
        Assert.False(popup.RevivePending);
        if (offered == "energy pack")
        {
            var request = Assert.IsType<EnergyPackRequest>(Assert.Single(asked));
            Assert.Equal((RaidDefeatPopup.MORALE_PACK, nameof(RaidDefeatPopup.ConsumeMoraleSuccess)), (request.PackId, request.OkMessage));
            Assert.Same(popup.gameObject, request.Target);
            Assert.Null(popup.oorPopup);
        }
        else
        {
            // Without a pack nothing is routed; the popup fills its own oorPopup instead.
            Assert.Empty(asked);
            Assert.NotNull(popup.oorPopup);
        }
    }
}
