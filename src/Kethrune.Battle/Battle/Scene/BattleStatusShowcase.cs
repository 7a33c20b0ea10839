/*
 * Registers a showcase scene that builds the sample battle with auto-battle off, then keeps a
 * status text over each living unit. Register sets the scene up once and attaches this behaviour
 * to the same object as the BattleScene, which is how Update finds it. Update waits for the engine
 * to begin, then on a timer walks the living units and picks each one's text by its position in
 * the list.
 */
using Kethrune.Rules;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Showcase entry "BattleStatuses": the sample battle, paused on the player's turn, with a status text over every unit
/// (a buff, a bleed, a capture, a steal with its icon, a heal and a hit whose white trail still shows), refreshed so that they stay in view.
/// </summary>
public sealed class BattleStatusShowcase : Behaviour
{
    public const string Name = "BattleStatuses";
    private const float REFRESH_SECONDS = 0.8f;
    private float m_next;

    public static void Register(GameModuleContext context) =>
        context.ShowcaseScene(Name, static root =>
        {
            // Content is prepared only when no entity templates are loaded yet, and before the
            // sample battle is created.
            if (GameContext.Of(root.Host).EntityTemplates == null) SampleBattle.PrepareContent(root.Host);
            var go = root.AddChild(BattleScene.NAME);
            var request = SampleBattle.Create();
            request.Engine.AutoBattle = false;
            // The request is handed over through this static, so it is set before the scene is
            // constructed and shown.
            BattleScene.Pending = request;
            go.AddComponent(new BattleScene(GameContext.Of(go.Host))).OnShow();
            go.AddComponent<BattleStatusShowcase>();
            return go;
        });

    protected override void Update()
    {
        var scene = gameObject.GetComponent<BattleScene>();
        // The timer does not run until the battle has begun with both teams, so the first texts
        // appear on the first ready frame.
        if (scene?.Engine is not { hasBegun: true } engine || engine.PlayerTeam == null || engine.FoeTeam == null) return;
        m_next -= Host.Time.DeltaTime;
        if (m_next > 0) return;
        // At 0.8 seconds this is shorter than the one second a BattleStatusText lives, so new
        // texts arrive before the old ones vanish.
        m_next = REFRESH_SECONDS;
        var host = BattleHost.Default;
        string T(string key, params (string, string?)[] p) => host.TextWithParams(key, AbilityStatusText.SHEET, p);
        // Player units come first and the dead are dropped, so a death shifts the positions used
        // below.
        var units = engine.PlayerTeam.Slots.Concat(engine.FoeTeam.Slots).Where(s => s.Alive).ToList();
        var shows = new (AbilityComponent Ability, AbilityUseDetails Details)[]
        {
            (new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_BUFF, Value = 1 }, new AbilityUseDetails { StatEffected = "attack" }),
            (new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_WARD, Value = 1 }, new AbilityUseDetails()),
            (new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_MANA_DORK, Value = 1 }, new AbilityUseDetails { StatEffected = "mana", FinalAmount = 2 }),
            (new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_STUN, Value = 1 }, new AbilityUseDetails()),
            (new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_DAMAGE_OVER_TIME, Value = 1, Category = "dot_burning" }, new AbilityUseDetails()),
        };
        for (int i = 0; i < units.Count; i++)
        {
            // Tested before the fixed positions, so the capture text wins: with four living units,
            // index 3 shows it instead of damage.
            if (i == units.Count - 1)
            {
                scene.ShowAbilityStatus(units[i], new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_BIND },
                    new AbilityStatus(false, BattleCaptureLabels.CaptureSuccessFlyupLabel(host), StatusTint.White));
                continue;
            }
            if (i == 1 || i == 3)
            {
                // A loss caught mid-slide: the white trail shows what the hit took.
                if (units[i].MaxHp > 0) units[i].CurrentHp = Math.Max(1, units[i].MaxHp * 2 / 5);
                scene.ViewOf(units[i])?.HealthBar?.updateWhiteBar(0.75f);
                if (i == 1) scene.ShowHealText(units[i], 120);
                else scene.ShowDamageText(units[i], 345);
                continue;
            }
            if (i == 2)
            {
                scene.ShowAbilityStatus(units[i], new AbilityComponent { Type = AbilityComponent.ABILITY_TYPE_STEAL },
                    AbilityStatusText.Stolen(1500, "e_resource_coin", null, null, host.Number));
                continue;
            }
            // The index wraps around the five entries: unit 4 gets the burning entry, unit 5 the
            // buff again.
            var (ability, details) = shows[i % shows.Length];
            if (AbilityStatusText.For(ability, details, units[i].Affinity, false, T) is { } status) scene.ShowAbilityStatus(units[i], ability, status);
        }
    }
}
