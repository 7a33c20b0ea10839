using Kethrune.App;

namespace Kethrune.Social;

/// <summary>Friends, referrals and chat: nothing of their own to register yet.</summary>
public sealed class SocialModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
    }
}
