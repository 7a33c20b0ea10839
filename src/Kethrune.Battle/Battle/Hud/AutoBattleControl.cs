/*
 * Builds the auto-battle button under a given parent and keeps its sprite and label in step with a
 * flag on the session. Create clears that flag, wires the button's message and paints the first
 * state; Toggle flips the flag and repaints. The control holds no copy of the flag, so code that
 * sets it elsewhere must call updateDisplay for the button to follow.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Hud;

/// <summary>
/// The on-screen switch that lets the computer play the player's units. The switch is the session's; the control
/// shows it and its button's message goes to the battle scene.
/// </summary>
public sealed class AutoBattleControl : Behaviour
{
    private readonly GameContext m_game;

    public AutoBattleControl(GameContext game) => m_game = game;

    public const string MESSAGE = "OnAutoBattleButtonClicked";
    public const string ON_SPRITE = "button_gold", OFF_SPRITE = "button_blue";

    public GameObject Entity = null!;
    public GameButton AutoBattleButton = null!;
    public GameTextMesh AutoBattleText = null!;

    public sealed class Description
    {
        public GameObject? MessageTarget;
        public GameObject? Parent;
    }

    public static AutoBattleControl? Create(GameContext game, Description description)
    {
        // A missing target is only logged, because the button can fall back to the control's own
        // object; a missing parent ends creation with null.
        if (description.MessageTarget == null) GameLog.error("AutoBattle.Create() error : MessageTarget was not set in the description", "Battle");
        if (description.Parent == null)
        {
            GameLog.error("AutoBattle.Create() error : Parent was not set in the description", "Battle");
            return null;
        }
        var go = description.Parent.AddChild("AutoBattleControl");
        go.Transform.LocalPosition = new Vector3(560, -330, -1000);
        var control = go.AddComponent(new AutoBattleControl(game));
        control.Entity = go;
        control.AutoBattleButton = UIFactory.Button(go, "AutoBattleButton", Vector3.Zero, 130, 56, OFF_SPRITE, description.MessageTarget ?? go, MESSAGE);
        control.AutoBattleText = UIFactory.LabelOf(control.AutoBattleButton.gameObject)!;
        // Cleared before the first paint, so a flag still on from earlier neither carries over nor
        // shows.
        game.Session.AutoBattleEnabled = false;
        control.updateDisplay();
        return control;
    }

    public bool On => m_game.Session.AutoBattleEnabled;

    public void Toggle()
    {
        m_game.Session.AutoBattleEnabled = !m_game.Session.AutoBattleEnabled;
        updateDisplay();
    }

    public void updateDisplay()
    {
        bool on = On;
        // Only a SlicedSprite gets the new art; the label changes either way.
        if (AutoBattleButton.sprite is SlicedSprite s) s.SetSprite(UIResources.Collection, on ? ON_SPRITE : OFF_SPRITE);
        UIFactory.SetText(AutoBattleText, BattleTexts.Get(on ? "auto_battle_on" : "auto_battle_off"));
    }
}
