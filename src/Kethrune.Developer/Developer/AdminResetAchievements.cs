using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's reset of the claimed achievements.</summary>
public sealed class AdminResetAchievements : AdminServiceTransaction
{
    public AdminResetAchievements()
        : base("ResetAchievements")
    {
    }
}
