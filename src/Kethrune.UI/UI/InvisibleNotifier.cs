using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Tells <see cref="Target"/> (<see cref="Message"/>, with itself) when its object stops being seen.</summary>
public sealed class InvisibleNotifier : Behaviour
{
    public GameObject? Target;
    public string Message = "";
    private bool? m_seen;

    protected override void LateUpdate()
    {
        bool seen = RendererVisibility.IsSeen(gameObject);
        bool was = m_seen ?? seen;
        m_seen = seen;
        if (was && !seen && Target != null && Target.IsAlive && Message.Length > 0) Target.SendMessage(Message, this);
    }
}
