using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// A victory text with a blue underline: the line slides in under the text, then the text rises to the top of the
/// screen and tells its caller. A content object that carries it starts it with <see cref="play"/>.
/// </summary>
public sealed class VictoryTextAnimationBehavior : Behaviour
{
    public const string LINE = "VictoryBlueLine";
    public GameObject? callbackTarget;
    public string onCompleteCallback = "";
    private GameObject? m_line;

    protected override void Awake()
    {
        m_line = gameObject.Find(LINE);
        if (m_line == null) return;
        var p = m_line.Transform.Position;
        m_line.Transform.Position = new Vector3(-500, p.Y, gameObject.Transform.Position.Z);
    }

    public void play()
    {
        if (m_line == null)
        {
            tweenUp();
            return;
        }
        var text = gameObject.Transform.Position;
        Tween.MoveTo(m_line, new Vector3(text.X, m_line.Transform.Position.Y, text.Z), 0.3f).SetEase(Ease.Linear).OnComplete(tweenUp);
    }

    public void tweenUp()
    {
        EngineLog.Debug("Battle", "Screen height: " + GameConstants.SCREEN_HEIGHT.ToString(CultureInfo.InvariantCulture));
        Tween.MoveTo(gameObject, new Vector3(GameConstants.SCREEN_CENTER, GameConstants.SCREEN_HEIGHT - 70, -100), 0.7f).SetDelay(0.7f).OnComplete(initiateCallback);
    }

    public void initiateCallback()
    {
        EngineLog.Debug("Battle", "YPOS: " + gameObject.Transform.Position.Y.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(onCompleteCallback)) Messages.Send(callbackTarget, onCompleteCallback, this);
    }
}
