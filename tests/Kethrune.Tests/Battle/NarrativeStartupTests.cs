/*
 * Checks encounter narrative lines at two levels: as a battle speaks them, and as the sheets hold
 * them in each supported language. The first test starts the game on a local server, because the
 * units and the spoken text come from the templates and localization that start-up loads into
 * static state. It then builds a small battle and reads what the headless presentation recorded.
 * The second test needs no game: it resets the core state and loads one language after another.
 */
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;

namespace Kethrune.Tests.Battle;

/// <summary>An encounter's narrative line, read from the "Narrative" sheet the game itself loads.</summary>
public sealed class NarrativeStartupTests
{
    private const string Speaker = "e_9014_rimeholmhuman_war_c1_1";

    private static Slot Unit(string templateId, int slot)
    {
        // Templates come from the static service locator, so the game must have started before a
        // unit is built.
        var entity = ServiceLocator.EntityTemplates!.createEntityByName(templateId) ?? throw new InvalidOperationException("no template " + templateId);
        var s = new Slot();
        s.loadFromEntity(entity, new SlotConfiguration { SlotIndex = slot, RowPosition = "FRONT" });
        // Fills the id only where loading left it null, for example
        // "e_9014_rimeholmhuman_war_c1_1#1" for the foe in slot 1.
        s.EntityId ??= templateId + "#" + slot;
        s.RefillHp();
        return s;
    }

    /// <summary>A battle on the started game's templates whose first turn has the foe speak the given line.</summary>
    private static (BattleEngine engine, HeadlessBattlePresentation shown, Slot speaker) NarrativeBattle(string key)
    {
        var shown = new HeadlessBattlePresentation();
        var engine = new BattleEngine(shown)
        {
            IsMapBattle = true, AutoBattle = true,
            CurrentEncounter = new BattleEncounter
            {
                MaxMana = 5,
                EncounterEvents = new List<object?>
                {
                    Json.ParseObject("""{"CauseType": "waves", "CauseValue": 1, "EffectType": "narrative", "EffectValue": "KEY", "EffectTarget": "SPEAKER"}"""
                        .Replace("KEY", key).Replace("SPEAKER", Speaker)),
                },
            },
        };
        var player = new BattleTeam { TeamId = 1, Type = BattleTeam.TYPE_PLAYER, Squad = new Squad { Slots = { Unit("e_0001_kethrune_war_h1_1", 1) } } };
        var foe = new BattleTeam { TeamId = 2, Type = BattleTeam.TYPE_NPC, Squad = new Squad { Slots = { Unit(Speaker, 1) } } };
        engine.SimulateBattle(player, foe);
        // Turn and acting team are set by hand so that the event's CauseValue of 1 is met; the
        // check must then report that it fired.
        engine.m_turnNumber = 1;
        engine.CurrentTeam = player;
        Assert.True(engine.EncounterEvents.CheckEncounterEvents(engine));
        return (engine, shown, foe.Slots[0]);
    }

    [Fact]
    public void TheStartedGameSpeaksTheShippedNarrativeLineNotItsKey()
    {
        // Disposal runs in reverse order, so the host goes before the local server game it was
        // started on.
        using var game = new LocalServerGame("kethrune-narrative-", () => CoreTestState.Reset());
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
        Assert.True(GameConstants.LOCALIZATION_LOADED);

        var (_, shown, speaker) = NarrativeBattle("narrative_ambush_taunt");

        var (unit, text, colour) = Assert.Single(shown.Speeches);
        Assert.Same(speaker, unit);
        Assert.Equal("You walked into my ambush. None of you leave this road.", text);
        Assert.Equal(new BattleColour(0, 0, 0, 1), colour);
        Assert.Equal(new[] { speaker }, shown.Victories);
    }

    [Fact]
    public void EveryShippedLanguageHasTheEnglishNarrativeLines()
    {
        Dictionary<string, string>? english = null;
        // English is put first and filtered out of the rest, so it becomes the baseline and is
        // loaded once.
        foreach (var code in new[] { LanguageCode.EN }.Concat(Language.SupportedLanguages.Where(c => c != LanguageCode.EN)))
        {
            CoreTestState.Reset();
            GameConstants.CurrentLanguage = (int)code;
            Assert.True(LocalizationInitDependencyAction.Load(), code + " did not load");
            var sheet = Language.currentEntrySheets![EncounterEventsManager.NARRATIVE_SHEET];
            // Copied on the first pass only, so the baseline does not hang on a sheet that later
            // resets and loads may replace.
            english ??= new Dictionary<string, string>(sheet);
            Assert.NotEmpty(english);
            foreach (var key in english.Keys)
            {
                Assert.True(sheet.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), $"{code} lacks Narrative:{key}");
                // A line identical to the English one counts as untranslated and fails.
                if (code != LanguageCode.EN) Assert.NotEqual(english[key], text);
            }
        }
        CoreTestState.Reset();
    }
}
