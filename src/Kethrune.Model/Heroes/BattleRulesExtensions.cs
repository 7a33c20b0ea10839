using Kethrune.Shell;
using Kethrune.Player;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

using Kethrune.Rules;

namespace Kethrune.Heroes;

/// <summary>The game's side of the rules' types: units as entities, sides as squads, abilities with their effects.</summary>
public static class BattleRulesExtensions
{
    extension(Slot slot)
    {
        /// <summary>The entity the unit is made of, or null; setting it makes the unit of that entity.</summary>
        public GameObject? EntityInstance
        {
            get => (slot.Unit as EntityBattleUnit)?.Entity;
            set => slot.Unit = value == null ? null : new EntityBattleUnit(value);
        }

        /// <summary>The entity's statistics component, or null.</summary>
        public StatisticsComponent? Stats => (slot.Unit as EntityBattleUnit)?.Stats;

        /// <summary>The squad record the unit belongs to; its loader sets it.</summary>
        public Squad? Squad
        {
            get => slot.Lineup as Squad;
            set => slot.Lineup = value;
        }

        public void loadFromEntity(GameObject entity, SlotConfiguration config) => slot.loadFromUnit(new EntityBattleUnit(entity), config);

        /// <summary>
        /// A training step is open: some training level (ability, attribute or rank) is below both the player's
        /// research level of that kind for the hero's class and the hero's cap for it.
        /// </summary>
        public bool hasAvailableTrains
        {
            get
            {
                var card = slot.EntityInstance;
                var stats = slot.Stats;
                var player = GameState.Player;
                if (card == null || stats == null || player == null) return false;
                var rules = ModelServices.Of(card.Host).Get<IHeroCardRules>();
                string cls = stats.ClassType;
                bool Open(string kind, int research) =>
                    rules.GetTrainingLevel(card, kind) is var level && level < research && level < rules.GetMaxTrainingLevel(card, kind);
                return Open("ability", player.GetAbilityResearchLevel(cls))
                       || Open("attribute", player.GetAttributeResearchLevel(cls))
                       || Open("rank", player.GetRankResearchLevel(cls));
            }
        }
    }

    extension(BattleTeam team)
    {
        /// <summary>The side's squad record.</summary>
        public Squad? Squad
        {
            get => team.Lineup as Squad;
            set => team.Lineup = value;
        }
    }

    extension(AbilityComponent ability)
    {
        public FxComponent? AttackEffect => Fx(ability.AttackVFX);
        public FxComponent? HitEffect => Fx(ability.HitVFX);
        public FxComponent? MissEffect => Fx(ability.MissVFX);
        public FxComponent? DischargeEffect => Fx(ability.DischargeVFX);
        public FxComponent? ParticleEffect => Fx(ability.ParticleVFX);
        public FxComponent? TickEffect => Fx(ability.TickVFX);
    }

    private static FxComponent? Fx(string? id) =>
        string.IsNullOrEmpty(id) ? null : ModelServices.Current.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<FxComponent>();
}
