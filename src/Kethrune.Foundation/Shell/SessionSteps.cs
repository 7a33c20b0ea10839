namespace Kethrune.Shell;

/// <summary>
/// The start-up steps that load a signed-in player's session, which the account steps queue once they know the
/// account; made fresh each time. The application registers them in every host.
/// </summary>
public sealed class SessionSteps(
    Func<IDependencyAction> loadUserState,
    Func<IDependencyAction> achievementLoad,
    Func<IDependencyAction> characterPrefetch,
    Func<IDependencyAction> friendsLoad,
    Func<IDependencyAction> initialHeroPrefetch)
{
    public IDependencyAction LoadUserState() => loadUserState();
    public IDependencyAction AchievementLoad() => achievementLoad();
    public IDependencyAction CharacterPrefetch() => characterPrefetch();
    public IDependencyAction FriendsLoad() => friendsLoad();
    /// <summary>The new player's commander art, fetched while the account is made.</summary>
    public IDependencyAction InitialHeroPrefetch() => initialHeroPrefetch();
}
