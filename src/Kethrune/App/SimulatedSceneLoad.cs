using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.App;

/// <summary>
/// A background load of an engine scene with its activation held back: its preparation runs one task a frame,
/// progress stops at 0.9 until activation is allowed, and the scene is built on the first advance after that.
/// </summary>
public sealed class SimulatedSceneLoad
{
    public const float HeldProgress = 0.9f;

    private readonly EngineHost m_host;
    private readonly Action[] m_work;
    private readonly Action<EngineHost> m_activate;
    private int m_done;

    public string SceneName { get; }
    public bool allowSceneActivation { get; set; }
    public bool isDone { get; private set; }

    public float progress => isDone ? 1f : m_work.Length == 0 ? HeldProgress : HeldProgress * m_done / m_work.Length;

    public SimulatedSceneLoad(EngineHost host, string sceneName, Action<EngineHost> activate, params Action[] work)
    {
        m_host = host;
        SceneName = sceneName;
        m_activate = activate;
        m_work = work;
    }

    /// <summary>Runs the next preparation task, or builds the scene once prepared and allowed.</summary>
    public void Advance()
    {
        if (isDone) return;
        if (m_done < m_work.Length)
        {
            try { m_work[m_done](); }
            catch (Exception ex) { GameLog.error("Preparing " + SceneName + " failed: " + ex.Message, "SceneLoad"); }
            m_done++;
            return;
        }
        if (!allowSceneActivation) return;
        isDone = true;
        m_activate(m_host);
    }
}
