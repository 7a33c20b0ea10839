using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rules;

namespace Kethrune.Net;

/// <summary>
/// Answers a server's work challenge beside the game: the search runs off the game's thread, and its proof (or
/// null when none was found) is handed back on it.
/// </summary>
public static class AccountWork
{
    /// <summary>The most zero bits a challenge may ask for.</summary>
    public const int MaxBits = WorkProof.MaxBits;

    /// <summary>False when no host can take the answer back; else <paramref name="done"/> is called on the game's thread.</summary>
    public static bool Prove(string challenge, int bits, Action<string?> done)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return false;
        host.MainThread.Expect();
        Task.Run(() =>
        {
            string? proof = null;
            try { proof = WorkProof.Solve(challenge, bits, CancellationToken.None); }
            catch (Exception ex) { GameLog.error("The work for a new account failed: " + ex.Message, "Login"); }
            host.MainThread.PostExpected(() => done(proof));
        });
        return true;
    }
}
