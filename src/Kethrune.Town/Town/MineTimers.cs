/*
 * Reads the timer from the mission template's own harvest component; a missing template
 * collection, template or component gives null.
 */
using Kethrune.Contracts;
using Kethrune.Shell;

namespace Kethrune.Town;

/// <summary>A mission's mine by its harvest component.</summary>
public sealed class MineTimers(GameContext game) : IMineTimers
{
    public int? SecondsUntilFull(string missionTemplateId) =>
        game.EntityTemplates?.getEntityTemplateByName(missionTemplateId, true)?.GetComponent<HarvestComponent>()?.secondsUntilFull();
}
