using Kethrune.Content;

namespace Kethrune.Events;

/// <summary>A mission's buff script; the event script format.</summary>
public sealed class MissionScriptComponent : EventScriptComponent
{
    public static new readonly ComponentKind Kind = ComponentKind.For("MissionScript", static () => new MissionScriptComponent()).Build();
}
