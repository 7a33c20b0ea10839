using Kethrune.Engine;

namespace Kethrune.Shop;

/// <summary>How a purchase popup answers its opener: a named message to the opener's object, none without a target or a name.</summary>
public static class MessageTarget
{
    public static void Send(GameObject? target, string? message, object? argument = null)
    {
        if (target == null || string.IsNullOrEmpty(message)) return;
        Messages.Send(target, message, argument);
    }
}
