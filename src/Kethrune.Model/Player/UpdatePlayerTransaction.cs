using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>"UserService"/"updatePlayerInfo": the screen name in the credentials record when it is built.</summary>
public sealed class UpdatePlayerTransaction : UserServiceTransaction
{
    public UpdatePlayerTransaction() : base("updatePlayerInfo")
    {
        Args["Screenname"] = GameState.Authentication.ScreenName;
        FlushImmediately = true;
    }
}
