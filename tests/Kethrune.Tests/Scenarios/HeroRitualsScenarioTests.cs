using Kethrune.App;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes;
using Kethrune.Heroes.Details;
using Kethrune.Heroes.Rituals;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A returning player through the running program against the local server: a squad hero's details from the town,
/// then the ritual hall from its door, where two heroes evolve into their recipe's hero; after a restart the roster
/// and the wallet are the server's. With KETHRUNE_SHOTS set, pictures "hero-rituals-NN-*.png".
/// </summary>
[LongScenario]
public sealed class HeroRitualsScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-rituals-", () => CoreTestState.Reset(), developerServer: true);

    public void Dispose() => _game.Dispose();

    // The clip started by the ritual's result, before the next frame tidies away what has ended.
    private static bool Heard(string clip) => ServiceLocator.SoundManager!.PlayingClips.Any(s => s.IsAlive && s.gameObject.Name == clip);

    // What the last frame drew of objects of that name, visible.
    private static bool Drawn(ScenarioDriver p, string name) =>
        p.Input.LastFrame.Any(d => d.ObjectName == name && d.Color.A > 0.05f);

    /// <summary>
    /// A ritual's sequence by its stages, each looked at on the screen: the lights dim, beams over the pedestals and the
    /// clip heard, the ritual's own turn (white for an evolution, a flash otherwise), the lights up and the result.
    /// </summary>
    private static void WatchSequence(ScenarioDriver p, RitualPopup ritual, string clip, string turn, string shot)
    {
        var seq = ritual.Sequence;
        Assert.NotNull(seq);
        Assert.True(seq!.Playing);
        Assert.False(ritual.ResultPanel!.ActiveSelf);
        p.Until(() => seq.Steps.Contains("clip:" + clip), "the ritual's clip", 10);
        Assert.True(Heard(clip), "the ritual's clip " + clip + " is not heard");
        p.Wait(0.2f);
        Assert.True(Drawn(p, "LightDimmerSprite"), "the lights are not dimmed");
        // The pedestals' own lights: beams and rising particles over each hero of the ritual.
        Assert.True(Drawn(p, "Beams") && Drawn(p, "UnderlightParticles"), "no beams or rising light over the pedestals");
        // The narrator stands in front of the popup while the ritual is done.
        Assert.True(ServiceLocator.SceneManager!.getActiveScene() is HeroManagementScene { NarratorInFront: true }, "the narrator stays behind the popup");
        Assert.True(Drawn(p, "priestess-narrator-active"), "the narrator is not drawn");
        // Mid-sequence a tap on any pedestal is ignored and the popup cannot be closed.
        Assert.False(ritual.gameObject.Find("CloseButton")!.ActiveInHierarchy, "the close button stays during the sequence");
        var held = ritual.Targets.Select(t => t.TargetCard).ToList();
        string prompt = ritual.PromptText!.Text;
        foreach (var target in ritual.Targets) p.Tap(target.gameObject, "Touch");
        p.Press(Kethrune.Engine.Key.Escape);
        Assert.Equal(held, ritual.Targets.Select(t => t.TargetCard));
        Assert.Equal(prompt, ritual.PromptText.Text);
        Assert.Same(ritual, ServiceLocator.Popups!.CurrentPopup);
        Assert.True(seq.Playing);
        p.Shot(shot + "-sequence");
        if (turn == "fill-white")
        {
            p.Until(() => seq.Steps.Contains("lightning"), "the lightning", 10);
            p.Wait(0.05f);
            Assert.True(Drawn(p, "Segment0"), "no lightning is drawn");
            p.Shot(shot + "-lightning");
        }
        p.Until(() => seq.Steps.Contains(turn), "the ritual's " + turn, 10);
        p.Wait(0.1f);
        Assert.True(Drawn(p, "LightFlashSprite"), "the ritual's light is not drawn");
        p.Until(() => !seq.Playing && ritual.ResultPanel!.ActiveSelf, "the ritual's result", 10);
        Assert.True(ritual.gameObject.Find("CloseButton")!.ActiveInHierarchy && ritual.Targets.All(t => t.TakesTouches), "the ritual stays untouchable after its sequence");
        // An evolution strikes lightning and flickers three times before it turns white.
        string[] before = turn == "fill-white" ? ["lightning", "flash", "flash", "flash"] : [];
        // The result's pedestal flares as its hero arrives; a retirement has none.
        string[] burst = ritual is RetireHeroPopup ? [] : ["burst"];
        Assert.Equal(["lights-dim", "pedestals", "clip:" + clip, .. before, turn, .. burst, "result", "lights-up", "done"], seq.Steps);
        p.Wait(0.2f);
        Assert.False(Drawn(p, "LightDimmerSprite") || Drawn(p, "LightFlashSprite"), "the lights stay dimmed after the ritual");
    }

    private static bool InTown() => ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null }
                                    && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true };

    // The research the player would have finished at the academy, and two more bench heroes to give up.
    private void SeedOnServer()
    {
        _game.EditStored("player_state", "state_json", player =>
        {
            var counters = player["counters"]!.AsObject();
            foreach (var done in new[] { "e_research_cmd_ritual_1", "e_research_cmd_ritual_2", "e_research_cmd_ritual_3", "e_research_cmd_leadership_1" })
                counters[done + "_complete"] = 1;
        });
        _game.EditStored("deck_state", "deck_json", deck =>
        {
            var bench = deck["bench"]!.AsArray();
            bench.Add(Kethrune.DevServer.Shared.StartingState.Card(SacrificeA, "seeded_1"));
            bench.Add(Kethrune.DevServer.Shared.StartingState.Card(SacrificeB, "seeded_2"));
            bench.Add(Kethrune.DevServer.Shared.StartingState.Card(Retired, "seeded_3"));
        });
    }

    private const string Recipient = "e_3014_rimeholmtroll_arc_c2_1", SacrificeA = "e_3021_emberreachgoblin_clr_c1_1", SacrificeB = "e_3028_olegmarshhuman_wiz_c2_1",
        Retired = "e_3049_olegmarshelf_clr_u2_1";

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheTownOpensAHerosDetailsAndTheRitualHallWhoseEvolutionTheServerKeeps(string language)
    {
        _game.PickCommanderThenRestart();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        // The wallet filled on the server (a developer's switch), so the rituals can be paid.
        using (var g = new ScenarioDriver())
        {
            g.Until(InTown, "the town", 90);
            ServiceLocator.TransactionManager!.addTransaction(new Kethrune.Developer.AdminGodMe(GameContext.Of(g.Host)));
            g.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("\"GodMe\"", StringComparison.Ordinal) && e.Status == 200), "the filled wallet", 60);
        }
        SeedOnServer();
        _game.NextRun();
        const string a = "e_9014_rimeholmhuman_war_c1_1", b = "e_3007_runewooddwarf_kni_c1_1", made = "e_3035_runewoodtroll_war_u1_1";
        double embersAtStart, spent = 0, coinsAfter;
        (int Level, int Xp) fortified, commanderState;
        using (var p = new ScenarioDriver("hero-rituals-" + language + "-"))
        {
            p.Until(InTown, "the town", 90);
            embersAtStart = GameState.Player!.GetResourceValue(DeckRituals.EMBER);
            var town = (TownScene)ServiceLocator.SceneManager!.getActiveScene()!;
            var commander = GameState.Deck!.Squad.CommanderSlot!;
            // The squad's heroes in the town wear their experience bars.
            var rig = commander.EntityInstance!.GetComponent<Kethrune.Heroes.AnimationComponent>()!.Character!;
            p.Until(() => rig.xpBarVisible, "the commander's experience bar", 20);
            p.Wait(0.3f);
            var bar = rig.XPBar!.GetComponentsInChildren<Kethrune.Engine.Renderer2D>(true).Select(r => r.gameObject.Name).ToHashSet();
            Assert.Contains(p.Input.LastFrame, d => bar.Contains(d.ObjectName) && d.Color.A > 0.05f);
            p.Shot("town-xp-bars");
            town.TownCharacterTapEventCallback(commander);
            p.Until(() => ServiceLocator.Popups?.CurrentPopup is HeroDetailsPopup, "the hero's details", 10);
            // The first visit's tutorial spotlight is not this screen's; it is put away for the pictures.
            SpotlightMaskPopup.HideActiveInstances(true);
            var details = (HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!;
            p.Wait(0.5f);
            Assert.Same(commander.EntityInstance, details.Hero);
            Assert.NotNull(details.gameObject.Find("AbilityColumn")?.Find("GearSlots"));
            Assert.Empty(p.RawKeys());
            Assert.Contains(p.Texts(), t => t == Kethrune.Heroes.Widgets.HeroTexts.Loc("training_rank"));
            // Beside the basic attack: a warrior strikes by body, and slashes.
            Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "BasicAttackIcon" && d.Color.A > 0.05f);
            Assert.Equal("resistance_Slashing", details.AttackTypeResistanceIconAnchor!.Find("ResistanceIcon")!.GetComponent<Kethrune.Engine.SpriteRenderer>()!.SpriteName);
            p.Shot("details");
            // A locked ability names the research that opens it.
            var abilities = commander.EntityInstance!.GetComponent<Kethrune.Content.ActionComponent>()!.GetAbilitiesFromScript();
            int lockedAt = abilities.FindIndex(x => !x.Unlocked);
            Assert.True(lockedAt >= 0, "the commander has no locked ability");
            p.Tap(details.abilitiesUI!.abilityTiles[lockedAt]!.Find("AbilityButton" + (lockedAt + 1))!);
            p.Until(() => details.infoPopup is SimpleIconPopup { IsAlive: true }, "the ability's info", 10);
            p.Wait(0.3f);
            p.Shot("details-locked-ability");
            // Its picture greyed as its tile is, its damage type at the picture's corner, and no OK: only the close.
            var info = (SimpleIconPopup)details.infoPopup!;
            var picture = info.IconAnchor!.Find("AbilityInfoIcon")!;
            Assert.Equal(Kethrune.Engine.ShaderMode.Greyscale, picture.Find("Icon")!.GetComponent<Kethrune.Engine.SpriteRenderer>()!.Shader);
            Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "Icon" && d.Color.A > 0.05f);
            string? damage = ServiceLocator.EntityTemplates!.getEntityTemplateByName(abilities[lockedAt].AbilityName!, true)?.GetComponent<AbilityTemplateComponent>()?.Ability?.DamageType;
            // A damage type that is one of the ten resistances has its icon; another (the bind's "Arcane") has none.
            Assert.Equal(HeroDetailsPopup.ResistanceTypes.Contains(damage), p.Input.LastFrame.Any(d => d.ObjectName == "DamageTypeIcon" && d.Color.A > 0.05f));
            Assert.False(info.ConfirmButton!.ActiveInHierarchy);
            string shown = string.Join("\n", p.Texts());
            Assert.Contains(QZ.Loc(abilities[lockedAt].AbilityName!, "Abilities"), shown);
            // The leadership research that opens it is done here: what is left is the hero's own ability training.
            string research = HeroDetailsPopup.AbilityResearch(commander.EntityInstance.GetStats(), abilities[lockedAt].researchRequired);
            Assert.True(GameState.Player!.GetCounterValue(research + "_complete") > 0, research + " is not done");
            // Compared word by word: the body wraps where its language's words fall.
            static string Words(string t) => string.Join(' ', t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(Words(Kethrune.Heroes.Widgets.HeroTexts.LocWithParams("training_required_researchdone_body",
                ("Abilitylevel", abilities[lockedAt].researchRequired.ToString(System.Globalization.CultureInfo.CurrentCulture)))), Words(shown));
            Assert.Empty(p.RawKeys());
            details.infoPopup!.Close();
            p.Wait(0.2f);
            // A stat's row tapped says what the stat does, over the details.
            p.Tap(details.statsUI!.gameObject.Find("Row0")!, Kethrune.Content.StatisticsComponent.DisplayOrder[0]);
            p.Until(() => details.infoPopup is SimpleIconPopup { IsAlive: true }, "the stat's info", 10);
            p.Wait(0.3f);
            string stat = Kethrune.Content.StatisticsComponent.DisplayOrder[0];
            Assert.Contains(Kethrune.Heroes.Widgets.HeroTexts.Loc(stat + "_ability"), p.Texts());
            Assert.Contains(Words(Kethrune.Heroes.Widgets.HeroTexts.Loc(stat + "_abilityDescription")), Words(string.Join("\n", p.Texts())));
            Assert.Empty(p.RawKeys());
            p.CheckCovered("the stat's info");
            p.Shot("details-stat-info");
            details.infoPopup!.Close();
            p.Wait(0.2f);
            // The resistances take the stats' place, each the hero's base plus its gear's.
            details.OnViewResistancesButtonPressed();
            Assert.True(details.ResistancesPanel!.ActiveSelf);
            Assert.Equal(10, details.ResistanceTexts.Count);
            p.Wait(0.2f);
            p.Shot("details-resistances");
            details.OnHideResistancesButtonClicked();
            // The level-up tab prices the next level from the curve.
            details.onToggleTrainXP();
            p.Wait(0.2f);
            Assert.True(details.XPContainer!.ActiveSelf);
            Assert.NotNull(details.Quote);
            p.Shot("details-level-up");
            // Training: the research allows one rank; the step is confirmed, charged and told to the server.
            details.onToggleTrainXP();
            Assert.False(details.TrainRank!.atMaxLevel);
            Assert.False(details.TrainRank.isResearchBlocked());
            double embersBeforeTraining = GameState.Player!.GetResourceValue(DeckRituals.EMBER), trainCost = details.TrainRank.Cost;
            details.OnTrainRankClicked();
            Assert.IsType<YesNoPopup>(ServiceLocator.Popups!.CurrentPopup);
            ServiceLocator.Popups.CurrentPopup!.Close();
            details.onTrainConfirmed("rank");
            spent += trainCost;
            Assert.Equal(1, HeroTraining.For(commander.EntityInstance!).GetTrainingRank("rank"));
            Assert.True(details.TrainRank.isResearchBlocked());
            Assert.True(GameState.Player.GetResourceValue(DeckRituals.EMBER) <= embersBeforeTraining - trainCost + 1e-9 || trainCost == 0);
            p.Wait(0.3f);
            p.Shot("details-trained");
            p.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("trainHero", StringComparison.Ordinal) && e.Status == 200), "the training on the server", 60);

            // Crystals buy the rest of the level; the server's level record is the one kept.
            details.onToggleTrainXP();
            var commanderLevels = commander.EntityInstance!.GetComponent<LevelUpComponent>()!;
            int commanderLevel = commanderLevels.CurrentLevel;
            // The level bought is written with the language's own short word for a level.
            p.Wait(0.2f);
            Assert.Equal(language == "DE" ? "St. " + (commanderLevel + 1) + " kaufen" : "Buy Lv " + (commanderLevel + 1), details.BuyXPLabelLVOne!.Text);
            double crystals = GameState.Player.GetResourceValue(HeroDetailsPopup.XP_CRYSTAL);
            int price = details.Quote!.Value.Cost;
            Assert.Equal(HeroDetailsPopup.Purchase.Bought, details.PurchaseLevels(ten: false));
            Assert.Equal(commanderLevel + 1, commanderLevels.CurrentLevel);
            Assert.True(GameState.Player.GetResourceValue(HeroDetailsPopup.XP_CRYSTAL) <= crystals - price);
            p.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("useXPCrystals", StringComparison.Ordinal) && e.Status == 200)
                          && ServiceLocator.TransactionManager!.Queued.Count == 0, "the crystals on the server", 60);
            p.Wait(0.3f);
            p.Shot("details-levelled");
            commanderState = (commanderLevels.CurrentLevel, commanderLevels.XpInLevel);
            details.onExitClicked();
            p.Wait(0.2f);

            // The hall's door; its rituals are researched.
            town.TownElements!.OnManageHeroesClicked();
            p.Until(() => ServiceLocator.SceneManager!.getActiveScene() is HeroManagementScene && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, "the ritual hall", 30);
            var hall = (HeroManagementScene)ServiceLocator.SceneManager!.getActiveScene()!;
            p.Wait(1.5f);
            Assert.Empty(p.RawKeys());
            p.Shot("hall");
            // The hall and its rituals keep the common HUD off.
            bool HudShown() => p.Host.AllObjects().Any(o => o.GetComponent<HUDBehaviorScript>() is { } h && h.gameObject.ActiveInHierarchy);
            Assert.False(HudShown(), "the hall shows the HUD");

            // Fortify: the recipient first, then two sacrifices; the preview moves nothing, the ritual charges its shown cost.
            p.Tap(hall.FortifyButton!.gameObject);
            p.Until(() => ServiceLocator.Popups!.CurrentPopup is FortifyHeroPopup, "the fortify ritual", 10);
            var fortify = Assert.IsType<FortifyHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
            p.Wait(0.3f);
            Assert.False(HudShown(), "the fortify ritual shows the HUD");
            var roster = GameState.Deck!;
            var recipient = roster.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == Recipient);
            var levels = recipient.GetComponent<LevelUpComponent>()!;
            int xpBefore = levels.XpInLevel, levelBefore = levels.CurrentLevel;
            // The strip's class filter: opened from its toggle, it keeps the recipient's class, whose chiclet is tapped.
            Assert.False(fortify.FiltersContainer!.ActiveInHierarchy);
            p.Tap(fortify.FilterToggle!.gameObject);
            Assert.True(fortify.FiltersContainer.ActiveInHierarchy);
            string archer = recipient.GetStats()!.ClassType;
            p.Tap(fortify.FilterButtons[archer].gameObject);
            Assert.Equal(archer, fortify.CurrentClassFilter);
            Assert.NotEmpty(fortify.Library);
            Assert.All(fortify.Library, c => Assert.Equal(archer, c.Card!.GetStats()!.ClassType));
            Assert.Equal(roster.GetNonCommandersInDeck().Count(h => h.GetStats()!.ClassType == archer), fortify.Listed().Count);
            p.Wait(0.2f);
            Assert.Empty(p.RawKeys());
            p.CheckCovered("the ritual's class filter");
            p.Shot("fortify-filter");
            p.Tap(fortify.Library.Single(c => c.Card == recipient).gameObject);
            Assert.Same(recipient, fortify.Recipient.TargetCard);
            // The same class again lists every class.
            p.Tap(fortify.FilterButtons[archer].gameObject);
            Assert.Equal(Kethrune.Heroes.Squads.LibraryPopup.ALL, fortify.CurrentClassFilter);
            Assert.Contains(fortify.Library, c => c.Card!.GetStats()!.ClassType != archer);
            fortify.HandleCardClicked(roster.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == SacrificeA));
            fortify.HandleCardClicked(roster.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == SacrificeB));
            Assert.Equal(2, fortify.Sacrifices.Count());
            Assert.Equal((xpBefore, levelBefore), (levels.XpInLevel, levels.CurrentLevel));
            Assert.True(fortify.PreviewLevel > levelBefore || fortify.PreviewXp > xpBefore);
            // The bar shows where the sacrifices take the recipient, beyond where it stands.
            Assert.True(fortify.XPBarPreviewFill!.Width > fortify.XPBarFill!.Width, "the experience bar shows no gain");
            p.Wait(0.2f);
            Assert.True(Drawn(p, "PreviewFill") && Drawn(p, "Back"), "the experience bar is not drawn");
            double fortifyCost = fortify.GetFortifyCosts(), embersBeforeFortify = GameState.Player!.GetResourceValue(DeckRituals.EMBER);
            p.Wait(0.2f);
            p.Shot("fortify-picked");
            spent += fortifyCost;
            fortify.OnConfirmClicked();
            if (fortify.Sequence == null) fortify.OnConfirmClicked();
            Assert.Equal(Math.Min(embersBeforeFortify - fortifyCost, GameState.Player.GetResourceValue("e_resource_ember_capacity")), GameState.Player.GetResourceValue(DeckRituals.EMBER));
            Assert.DoesNotContain(roster.GetAllCardsInDeck(), c => c.GetEntityTemplateId() is SacrificeA or SacrificeB);
            WatchSequence(p, fortify, "UI_fortify_evolve_anim_01", "flash", "fortify");
            Assert.Same(recipient, fortify.Recipient.TargetCard);
            p.Wait(0.3f);
            p.Shot("fortify-done");
            p.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("fortifyHero", StringComparison.Ordinal) && e.Status == 200)
                          && ServiceLocator.TransactionManager!.Queued.Count == 0, "the fortify on the server", 60);
            p.Wait(0.2f);
            // The recipient took the server's level record from its answer.
            (int fortifiedLevel, int fortifiedXp) = (levels.CurrentLevel, levels.XpInLevel);
            fortify.OnCloseClicked();
            p.Wait(0.2f);
            fortified = (fortifiedLevel, fortifiedXp);

            // A chiclet's info button opens the hero's details once, however often it is pressed.
            hall.OnInfoClicked(recipient);
            hall.OnInfoClicked(recipient);
            Assert.Single(PopupManager.Instance.OpenPopups.OfType<HeroDetailsPopup>());
            // The hero's flavour line in the player's language.
            p.Wait(0.5f);
            // A wrapped line is drawn as its rows.
            Assert.Contains(Kethrune.Heroes.Widgets.HeroTexts.Flavour(Recipient), string.Join(" ", p.Texts()));
            Assert.Empty(p.RawKeys());
            p.Shot("hero-details-flavour");
            ((HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!).onExitClicked();
            p.Wait(0.2f);

            hall.OnEvolveButtonClicked();
            var evolve = Assert.IsType<EvolveHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
            var deck = GameState.Deck;
            var first = deck.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == a && !deck.InSquad(c));
            var second = deck.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == b && !deck.InSquad(c));
            Assert.True(evolve.FilterToggle!.gameObject.ActiveInHierarchy);
            evolve.HandleCardClicked(first);
            // Its partners are listed whatever their class: no filter while the second hero is picked.
            Assert.False(evolve.FilterToggle.gameObject.ActiveInHierarchy);
            // The partner the first hero needs stands greyed on the second pedestal, the hero they make as a silhouette.
            Assert.True(evolve.B.IsPreview && !evolve.B.PreviewSilhouette, "no partner preview");
            Assert.Equal(b, evolve.B.PreviewTemplate);
            Assert.True(evolve.Result.IsPreview && evolve.Result.PreviewSilhouette, "no result silhouette");
            Assert.Equal(made, evolve.Result.PreviewTemplate);
            // Both stand as figures: the partner greyed, the hero to come black.
            p.Until(() => evolve.Result.Figure != null && evolve.B.Figure != null, "the previews' figures", 20);
            p.Wait(0.3f);
            Assert.Equal(Kethrune.Engine.ShaderMode.Silhouette, evolve.Result.Figure!.GetComponentInChildren<Kethrune.Rigs.SkeletonMeshRenderer>()!.Material!.Shader);
            Assert.Equal(Kethrune.Engine.ShaderMode.Greyscale, evolve.B.Figure!.GetComponentInChildren<Kethrune.Rigs.SkeletonMeshRenderer>()!.Material!.Shader);
            p.Shot("evolve-preview");
            var partnerPreview = evolve.B.Figure!;
            evolve.HandleCardClicked(second);
            Assert.False(evolve.B.IsPreview);
            Assert.Same(second, evolve.B.TargetCard);
            // The partner itself takes the preview's place, facing into the hall from the right.
            var secondLook = second.GetComponent<Kethrune.Heroes.AnimationComponent>()!;
            p.Until(() => evolve.B.Figure != null && ReferenceEquals(evolve.B.Figure, secondLook.AnimationContainer), "the partner's figure", 20);
            Assert.False(partnerPreview.IsAlive);
            Assert.Equal(-1, secondLook.Character!.rigDirection);
            Assert.Equal(made, evolve.ResultTemplate);
            double cost = evolve.Cost, embers = GameState.Player!.GetResourceValue(DeckRituals.EMBER);
            Assert.True(evolve.ConfirmPanel!.ActiveSelf);
            Assert.Equal(((int)cost).ToString("N0"), evolve.ConfirmText!.Text);
            p.Wait(0.2f);
            p.Shot("evolve-pair");
            evolve.OnConfirmClicked();
            // The wallet the developer's switch filled stands above its capacity, where the device keeps it on a spend.
            Assert.Equal(Math.Min(embers - cost, GameState.Player.GetResourceValue("e_resource_ember_capacity")), GameState.Player.GetResourceValue(DeckRituals.EMBER));
            spent += cost;
            Assert.DoesNotContain(first, deck.GetAllCardsInDeck());
            Assert.Contains(deck.Bench, c => c.GetEntityTemplateId() == made);
            WatchSequence(p, evolve, "UI_fortify_evolve_anim_01", "fill-white", "evolve");
            // The new hero itself stands where its silhouette stood.
            Assert.False(evolve.Result.IsPreview);
            Assert.Equal(made, evolve.Result.TargetCard!.GetEntityTemplateId());
            p.Wait(0.3f);
            p.Shot("evolve-done");
            p.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("evolveHeroes", StringComparison.Ordinal) && e.Status == 200)
                          && ServiceLocator.TransactionManager!.Queued.Count == 0, "the evolution on the server", 60);
            evolve.OnCloseClicked();
            p.Wait(0.2f);

            // Retire: the commander is never offered; a bench hero goes for the tuning's coins.
            hall.OnRetireButtonClicked();
            var retire = Assert.IsType<RetireHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
            Assert.DoesNotContain(retire.Library, c => c.Card == deck.Squad.CommanderSlot!.EntityInstance);
            retire.HandleCardClicked(deck.Squad.CommanderSlot!.EntityInstance);
            Assert.Empty(retire.GetRetireTargetCards());
            if (ServiceLocator.Popups.CurrentPopup is OKPopupBehavior refused) refused.Close();
            var leaving = deck.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == Retired);
            retire.HandleCardClicked(leaving);
            int reward = retire.Reward;
            Assert.True(reward > 0);
            double coins = GameState.Player.GetResourceValue(DeckRituals.COIN);
            p.Wait(0.2f);
            p.Shot("retire-picked");
            retire.OnConfirmClicked();
            Assert.Equal(Math.Min(coins + reward, GameState.Player.GetResourceValue("e_resource_coin_capacity")), GameState.Player.GetResourceValue(DeckRituals.COIN));
            Assert.DoesNotContain(leaving, deck.GetAllCardsInDeck());
            WatchSequence(p, retire, "UI_retire_anim_01", "flash", "retire");
            // The reward on its own panel, with its coin.
            Assert.Contains("+" + reward.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), p.Texts());
            Assert.True(Drawn(p, "Coin"), "the reward's coin is not drawn");
            p.Shot("retire-done");
            p.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("retireHero", StringComparison.Ordinal) && e.Status == 200)
                          && ServiceLocator.TransactionManager!.Queued.Count == 0, "the retirement on the server", 60);
            coinsAfter = coins + reward;
            retire.OnCloseClicked();
            hall.OnHomeButtonClicked();
            p.Until(InTown, "the town again", 30);
        }
        _game.NextRun();
        using (var q = new ScenarioDriver())
        {
            q.Until(InTown, "the town after the restart", 90);
            var deck = GameState.Deck!;
            Assert.Single(deck.GetAllCardsInDeck(), c => c.GetEntityTemplateId() == made);
            Assert.DoesNotContain(deck.GetAllCardsInDeck(), c => c.GetEntityTemplateId() == a && !deck.InSquad(c));
            // The server charged what each step showed.
            Assert.Equal(embersAtStart - spent, GameState.Player!.GetResourceValue(DeckRituals.EMBER));
            Assert.DoesNotContain(deck.GetAllCardsInDeck(), c => c.GetEntityTemplateId() is SacrificeA or SacrificeB or Retired);
            Assert.Equal(coinsAfter, GameState.Player.GetResourceValue(DeckRituals.COIN));
            var kept = deck.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == Recipient).GetComponent<LevelUpComponent>()!;
            Assert.Equal(fortified, (kept.CurrentLevel, kept.XpInLevel));
            Assert.Equal(1, HeroTraining.For(deck.Squad.CommanderSlot!.EntityInstance!).GetTrainingRank("rank"));
            var commanderAfter = deck.Squad.CommanderSlot.EntityInstance!.GetComponent<LevelUpComponent>()!;
            Assert.Equal(commanderState, (commanderAfter.CurrentLevel, commanderAfter.XpInLevel));
        }
    }
}
