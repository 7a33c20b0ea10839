using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Tells <see cref="Target"/> (<see cref="Message"/>, with itself) when its object starts being seen.</summary>
public sealed class VisibleNotifier : Behaviour
{
    public GameObject? Target;
    public string Message = "";
    private bool m_seen;

    protected override void LateUpdate()
    {
        bool seen = RendererVisibility.IsSeen(gameObject);
        if (seen && !m_seen && Target != null && Target.IsAlive && Message.Length > 0) Target.SendMessage(Message, this);
        m_seen = seen;
    }
}
