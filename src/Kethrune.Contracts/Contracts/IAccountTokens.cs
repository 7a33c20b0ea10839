namespace Kethrune.Contracts;

/// <summary>The account identification as the root object sees it: the token a sign-in elsewhere retired.</summary>
public interface IAccountTokens
{
    /// <summary>Drops the retired token so the restart starts as a new device; false when there was none to drop.</summary>
    bool SignOutRetiredToken();
}
