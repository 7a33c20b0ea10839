using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Battle.Hud;

/// <summary>
/// The battle's developer keys: invulnerability (F1), health (F2), a turn back (F5), a turn skipped (F6), mana (F11)
/// and everyone at 1 HP (F4, F12). They answer only in a developer build, chosen when the program starts: a player's
/// game has no key that wins or changes a battle it then reports.
/// </summary>
public static class BattleDeveloperKeys
{
    public static void Read(BattleScene scene)
    {
        if (!DeveloperBuild.IsDeveloperBuild) return;
        var input = scene.Host.Input;
        if (input.GetKeyDown(Key.F1)) ToggleImmortalKombat();
        var engine = scene.Engine;
        if (engine == null || !engine.hasBegun || engine.hasEnded) return;
        if (input.GetKeyDown(Key.F11)) RefillMana(scene, engine);
        if (input.GetKeyDown(Key.F2)) RefillHp(scene, engine);
        if (input.GetKeyDown(Key.F5)) ResetTurn(scene, engine);
        if (input.GetKeyDown(Key.F6)) SkipTurn(engine);
        if (input.GetKeyDown(Key.F12) || input.GetKeyDown(Key.F4)) SetOneHealth(scene, engine);
    }

    public static void ToggleImmortalKombat()
    {
        GameConstants.IMMORTAL_KOMBAT = !GameConstants.IMMORTAL_KOMBAT;
        GameLog.warn(GameConstants.IMMORTAL_KOMBAT ? "IMMORTAL KOMBAT ON !!" : "IMMORTAL KOMBAT OFF!!", "Battle");
    }

    public static void RefillMana(BattleScene scene, BattleEngine engine)
    {
        scene.PlaySound("distorted_hammer_hit");
        foreach (var team in new[] { engine.PlayerTeam, engine.FoeTeam })
            if (team != null) team.CurrentMana = team.StartingMana;
        scene.AbilityBar?.SetCurrentMana(engine.PlayerTeam?.CurrentMana ?? 0);
    }

    public static void RefillHp(BattleScene scene, BattleEngine engine)
    {
        scene.PlaySound("distorted_hammer_hit");
        foreach (var s in engine.PlayerTeam?.Slots ?? new List<Slot>())
        {
            s.RefillHp();
            scene.ShowHealth(s, true);
        }
    }

    public static void ResetTurn(BattleScene scene, BattleEngine engine)
    {
        RefillHp(scene, engine);
        foreach (var s in engine.PlayerTeam?.Slots ?? new List<Slot>()) s.hasTakenTurn = false;
    }

    public static void SkipTurn(BattleEngine engine)
    {
        foreach (var s in engine.CurrentTeam?.Slots ?? new List<Slot>()) s.hasTakenTurn = true;
        engine.generateNextTurn();
    }

    public static void SetOneHealth(BattleScene scene, BattleEngine engine)
    {
        scene.PlaySound("distorted_hammer_hit");
        foreach (var team in new[] { engine.PlayerTeam, engine.FoeTeam })
            foreach (var s in team?.Slots ?? new List<Slot>())
            {
                s.CurrentHp = 1;
                scene.ShowHealth(s, true);
            }
    }

    /// <summary>Every foe falls and the player wins at once.</summary>
    public static void DefeatEnemies(BattleScene scene)
    {
        if (scene.Engine is not { hasEnded: false } engine || engine.PlayerTeam == null) return;
        foreach (var s in engine.FoeTeam?.Slots ?? new List<Slot>())
        {
            s.CurrentHp = 0;
            scene.ShowHealth(s, true);
        }
        engine.handleWinState(engine.PlayerTeam.TeamId);
    }
}
