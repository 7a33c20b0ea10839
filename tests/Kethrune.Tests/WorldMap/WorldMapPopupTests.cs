/*
 * Tests the skirmish popup and the mission info box against showcase scenes run on a headless
 * host. Each test opens a scene by name, changes the shared player state where it needs to, and
 * reads the popup's fields. A skirmish popup takes its button handler and cost colour from the
 * player's energy, so energy is set before the popup under test is opened.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>The skirmish popup's prize and cost, and the info box's progress, on the shipped content.</summary>
public sealed class WorldMapPopupTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. A scene that fails to open stops the
    /// test here with the result's own text.
    /// </summary>
    private static (EngineHost Host, GameObject Root) Open(string scene)
    {
        var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, scene, ShowcaseCatalog.UiEnglish);
        Assert.True(r.Ok, r.ToString());
        return (host, r.Root!);
    }

    [Fact]
    public void ASkirmishShowsItsPrizeAndCostAndSendsAShortPlayerToBuy()
    {
        var (host, _) = Open(WorldMapShowcase.Skirmish);
        using var _host = host;
        var popup = SkirmishDetailsPopup.Showing(GameContext.Of(host))!;
        Assert.Equal(("e_resource_energy", 5), (popup.requirementEntityId, popup.requirementAmount));
        Assert.Equal(("25%", "Rare"), (popup.PercentText!.text, popup.RarityText!.text));
        Assert.Equal(nameof(SkirmishDetailsPopup.OnOkayClicked), popup.OKButton!.messageName);
        // The start button carries the cost: the energy's icon beside the amount.
        Assert.Equal("5", popup.OKText!.text);
        Assert.Equal("energy", popup.OKIcon!.Find("CostIcon")!.GetComponent<SpriteRenderer>()!.SpriteName);
        // A frame must run before the backend has draw commands that include the icon.
        host.Step();
        Assert.Contains(((HeadlessBackend)host.Backend).LastFrame, c => c.Kind == DrawKind.Quad && c.Source?.Name == "CostIcon");

        // 2 is below the cost of 5, so the popup opened next has its button lead to the purchase
        // handler and its cost in red.
        GameState.Player!._setResourceRaw("e_resource_energy", 2);
        var poor = SkirmishDetailsPopup.Open(GameContext.Of(host), "e_mission_skirmish_ruins", "e_map_skirmish_ruins");
        Assert.Same(poor, SkirmishDetailsPopup.Showing(GameContext.Of(host)));
        Assert.Equal(nameof(SkirmishDetailsPopup.OnNoConsumeItemClicked), poor.OKButton!.messageName);
        Assert.Equal(new Color(1, 0, 0, 1), poor.OKText!.color);
    }

    [Fact]
    public void AStartTheServerCannotHearChargesNothingAndSaysSo()
    {
        var (host, _) = Open(WorldMapShowcase.Skirmish);
        using var _host = host;
        var player = GameState.Player!;
        // 20 covers the cost of 5, so the refusal cannot come from a lack of energy; a charge
        // would leave 15.
        player._setResourceRaw("e_resource_energy", 20);
        var popup = SkirmishDetailsPopup.Open(GameContext.Of(host), "e_mission_skirmish_ruins", "e_map_skirmish_ruins");
        popup.OnOkayClicked();
        host.Step();
        Assert.Equal(20, player.GetResourceValue("e_resource_energy"));
        // No battle may be left requested either, or the refusal would still lead into a fight.
        Assert.Null(GameState.CrossSceneState.HordeBattleRequested);
        var refusal = Assert.IsType<Kethrune.UI.OKPopupBehavior>(ServiceLocator.Popups!.CurrentPopup);
        Assert.Equal("The skirmish was not started. Nothing was taken.", refusal.BodyText);
    }

    [Fact]
    public void TheInfoBoxCountsTheMissionsClearedMaps()
    {
        var (host, root) = Open(WorldMapShowcase.MissionOpen);
        using var _host = host;
        for (int i = 0; i < 5; i++) host.Step();
        // The scene component sits either on the showcase's root or on a descendant, so both are
        // tried.
        var scene = (root.GetComponent<WorldMapScene>() ?? root.FindDeep(WorldMapScene.NAME)!.GetComponent<WorldMapScene>())!;
        // The pair is cleared maps, then total maps: (1, 2) is what the box words as "1 of 2 maps
        // cleared".
        Assert.Equal((1, 2), MissionInfoBoxBehavior.Progress(GameContext.Of(host), "e_mission_1"));
        Assert.Equal("1 of 2 maps cleared", scene.MissionInfoBox!.CompletionText!.text);
        Assert.Equal("Shadows of the Old Crypt", scene.MissionInfoBox.Title!.text);
    }
}
