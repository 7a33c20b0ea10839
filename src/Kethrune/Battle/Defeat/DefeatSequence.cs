using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Battle.Defeat;

/// <summary>
/// The end of a lost battle that may be revived: the defeat music, then after half a second the death popup, which
/// either revives the battle (the fight goes on) or retreats (the loss is reported and the battle left).
/// </summary>
public sealed class DefeatSequence : Behaviour
{
    public const string OBJECT_NAME = "DefeatSequence";
    public const string DEFEAT_MUSIC = "music_defeat_2";
    public const float POPUP_DELAY = 0.5f;
    private const string Section = "Battle";

    public BattleScene? controller;
    public DeathPopup? dp;

    /// <summary>Adds the sequence to the scene and starts it.</summary>
    public static DefeatSequence Start(BattleScene scene)
    {
        var go = scene.gameObject.AddChild(OBJECT_NAME);
        var sequence = go.AddComponent<DefeatSequence>();
        sequence.controller = scene;
        sequence.startSequence();
        return sequence;
    }

    public void startSequence()
    {
        gameObject.Name = OBJECT_NAME;
        controller?.PlayMusicLooped(DEFEAT_MUSIC);
        this.SetTimeout(POPUP_DELAY, ShowDeathPopup);
    }

    public void ShowDeathPopup()
    {
        if (controller is not { IsAlive: true } scene)
        {
            GameLog.warn("The lost battle went before its death popup", Section);
            return;
        }
        dp = DeathPopup.Open(scene, this);
    }

    /// <summary>The battle was revived: the sequence is over.</summary>
    public void Revived()
    {
        dp = null;
        gameObject.Destroy();
    }

    /// <summary>Retreat: the loss is reported and the battle left.</summary>
    public void finishSequence()
    {
        controller?.LeaveLostBattle();
        gameObject.Destroy();
    }
}
