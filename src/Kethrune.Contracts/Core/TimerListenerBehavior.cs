using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The listener of every researcher or event countdown; it notes the end and nothing else reads it.</summary>
public sealed class TimerListenerBehavior : Behaviour
{
    public bool spamFlag;

    public void TimerUpdate(double timeLeft) => spamFlag = false;

    public void ExpireTimer()
    {
        if (!spamFlag) spamFlag = true;
    }
}
