using Kethrune.Contracts;
using Kethrune.Shell;

namespace Kethrune.Town;

/// <summary>A mission's mine by its harvest component.</summary>
public sealed class MineTimers : IMineTimers
{
    public int? SecondsUntilFull(string missionTemplateId) =>
        ServiceLocator.EntityTemplates?.getEntityTemplateByName(missionTemplateId, true)?.GetComponent<HarvestComponent>()?.secondsUntilFull();
}
