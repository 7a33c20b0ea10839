using Kethrune.Content;

namespace Kethrune.Events;

/// <summary>A raid's buff script; the event script format.</summary>
public sealed class RaidScriptComponent : EventScriptComponent
{
    public static new readonly ComponentKind Kind = ComponentKind.For("RaidScript", static () => new RaidScriptComponent()).Build();
}
