using Kethrune.Rules;
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild hall's relics tab: the five relic slots (as many open as the guild's levels have given it, the locked
/// ones naming the level that opens them), the guild's aether and level-up, and the relics on the market with their
/// price and button (buy, equip, equipped, or the level that opens them). Leaders and officers act; every purchase,
/// level and placement is the server's, and the tab shows the guild as it answered.
/// </summary>
public sealed class GuildRelicsInterior : Behaviour
{
    private readonly GameContext m_game;

    public GuildRelicsInterior(GameContext game) => m_game = game;

    public const float ButtonWidth = 150, PaddingRight = 6;
    public static readonly string[] relicOrder = ["frame_relic_left", "frame_relic_mid", "frame_relic_mid", "frame_relic_mid", "frame_relic_right"];

    public GuildManagementTabPopup? Owner;
    public Guild? Shown;
    public GameObject? Page;
    /// <summary>The relic chosen to swap into a full set of slots; empty when none.</summary>
    public string RelicToEquip = "";
    public readonly List<string> VisibleRelics = new();

    public static GuildRelicsInterior Create(GameContext game, GuildManagementTabPopup owner, GameObject page, Guild guild)
    {
        var tab = page.AddComponent(new GuildRelicsInterior(game));
        tab.Owner = owner;
        tab.Shown = guild;
        tab.Page = page;
        tab.Setup();
        return tab;
    }

    /// <summary>
    /// A relic's own picture: the icon set's picture painted for it, else its template's small icon, else its default
    /// one (a relic's template may inherit only a resource's generic bag, so the painted one comes first); the generic
    /// crown only for a relic with none.
    /// </summary>
    public static string RelicIcon(GameContext game, EngineHost host, string relic)
    {
        const string Crown = "gear_relic";
        if (WidgetArt.OwnIconOr(host, relic, Crown) is var own && own != Crown) return own;
        var icon = game.EntityTemplates?.getEntityTemplateByName(relic, true)?.GetComponent<IconComponent>();
        foreach (string? key in new[] { icon?.Small, icon?.Default })
        {
            if (string.IsNullOrEmpty(key)) continue;
            string name = key[(key.IndexOf(':') + 1)..];
            if (host.Sprites.ContainsSprite(WidgetArt.Icons, name)) return name;
        }
        return Crown;
    }

    private static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 18, float width = 200, bool bold = false, int lines = 1)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, (size + 10) * lines, lines, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private static Dictionary<string, string?> P(string k, string v) => new() { [k] = v };

    private bool MayAct => Shown?.MayAct == true;

    /// <summary>The relic's effect, from its static buffs ("+5 Hp").</summary>
    public static string Effect(GameContext game, string relic)
    {
        var gear = game.EntityTemplates?.PackageTemplates.GetValueOrDefault(relic)?.GetSubtree("components").GetSubtree("Gear");
        var buffs = gear.GetSubtree("Buffs")?.GetValueOrDefault("Static") as List<object?> ?? new List<object?>();
        return string.Join(", ", buffs.OfType<Dictionary<string, object?>>().Select(b =>
            "+" + JsonValues.ToDouble(b.GetValueOrDefault("Amount")).ToString("0.#", CultureInfo.InvariantCulture) + (b.SafeGetString("ModType", null) == "percent" ? "%" : "") + " " + b.SafeGetString("TargetStat", null)));
    }

    public static string Name(string relic) => QZ.Loc(relic, "Gear");

    private void Setup()
    {
        if (Page == null || Shown is not { } guild) return;
        WidgetArt.Ensure(Page.Host, WidgetArt.Icons);
        // Level and aether.
        Label(Page, "Level", new Vector3(-380, 215, -1), QZ.LocWithParams("guild_level", P("0", guild.Level.ToString(CultureInfo.InvariantCulture))), 22, 200, bold: true);
        WidgetArt.Sprite(Page, "AetherIcon", "aether_basic", new Vector3(-240, 215, -1), 36, 36, WidgetArt.Icons);
        Label(Page, "Aether", new Vector3(-160, 215, -1), GuildRaidInterior.Grouped(guild.GetResourceValue(GuildRelicPrices.Aether)), 22, 140, bold: true);
        int? price = LevelPrice(m_game, guild.Level);
        if (MayAct && price is int p)
        {
            var up = UIFactory.Button(Page, "LevelUpButton", new Vector3(200, 215, -1), 340, 52, "button_gold", gameObject, nameof(OnGuildLevelUpClicked), "", 20);
            UIFactory.SetText(UIFactory.LabelOf(up.gameObject), QZ.LocWithParams("guild_levelup", P("0", GuildRaidInterior.Grouped(p))));
        }
        ShowRelicState();
        // The market, equipped first, then owned, then by the level that opens them.
        var relics = GuildRelicPrices.Market.Where(r => m_game.EntityTemplates?.PackageTemplates.ContainsKey(r.Relic) == true)
            .OrderByDescending(r => guild.ActiveRelicIds.Contains(r.Relic)).ThenByDescending(r => guild.OwnsRelic(r.Relic)).ThenBy(r => r.Level).ThenBy(r => r.Relic, StringComparer.Ordinal).ToList();
        var list = Page.AddChild("RelicList");
        list.Transform.LocalPosition = new Vector3(0, -112, -1);
        for (int k = 0; k < relics.Count; k++)
        {
            var (relic, cost, level) = relics[k];
            var entry = list.AddChild(relic);
            entry.Transform.LocalPosition = new Vector3((ButtonWidth + PaddingRight) * k - (ButtonWidth + PaddingRight) * (relics.Count - 1) / 2, 0, 0);
            UIFactory.Panel(entry, "Frame", ButtonWidth, 250, new Vector3(0, 0, -0.2f), "frame_common");
            WidgetArt.Sprite(entry, "RelicIcon", RelicIcon(m_game, entry.Host, relic), new Vector3(0, 80, -1), 64, 64, WidgetArt.Icons);
            Label(entry, "TitleText", new Vector3(0, 30, -1), Name(relic), 16, ButtonWidth - 10, bold: true, lines: 2);
            Label(entry, "DescriptionText", new Vector3(0, -10, -1), Effect(m_game, relic), 15, ButtonWidth - 10);
            bool equipped = guild.ActiveRelicIds.Contains(relic), owned = guild.OwnsRelic(relic), buyable = guild.Level >= level;
            if (!owned)
            {
                WidgetArt.Sprite(entry, "AetherCostIcon", "aether_basic", new Vector3(-30, -45, -1), 28, 28, WidgetArt.Icons);
                var c = Label(entry, "AetherCost", new Vector3(20, -45, -1), GuildRaidInterior.Grouped(cost), 16, 80, bold: true);
                if (guild.GetResourceValue(GuildRelicPrices.Aether) < cost) c.color = new Color(1, 0.35f, 0.3f, 1);
            }
            string label = equipped ? "guild_relic_equipped" : owned ? "guild_relic_equip" : buyable ? "guild_buy_relic" : "";
            var b = UIFactory.Button(entry, "BuyEquipButton", new Vector3(0, -95, -1), ButtonWidth - 20, 46, equipped ? "button_blue" : owned ? "button_green" : "button_gold", gameObject, nameof(OnBuyEquipClicked), label, 18);
            b.Data = relic;
            if (label.Length == 0) UIFactory.SetText(UIFactory.LabelOf(b.gameObject), QZ.LocWithParams("guild_relic_level", P("level", level.ToString(CultureInfo.InvariantCulture))));
            // Nothing to press: equipped, not yet open, or not the player's to decide.
            if (equipped || !buyable && !owned || !MayAct)
            {
                b.GetComponent<BoxCollider2D>()!.enabled = false;
                if (b.sprite != null) b.sprite.Color = new Color(0.6f, 0.6f, 0.6f, 1);
            }
            VisibleRelics.Add(relic);
        }
        Page.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>The aether the guild pays to go on from a level, or null at the top.</summary>
    public static int? LevelPrice(GameContext game, int level)
    {
        var rows = game.EntityTemplates?.PackageTemplates.GetValueOrDefault("e_guild_level_curve")?.GetSubtree("components").GetSubtree("GuildLevelCurve")?.GetValueOrDefault("CurveData") as List<object?>;
        var list = rows?.OfType<Dictionary<string, object?>>().ToList() ?? new();
        var row = list.FirstOrDefault(r => JsonValues.ToInt(r.GetValueOrDefault("Level")) == level);
        if (row == null || !list.Any(r => JsonValues.ToInt(r.GetValueOrDefault("Level")) == level + 1)) return null;
        return JsonValues.ToInt(row.GetValueOrDefault("AetherDistance"));
    }

    /// <summary>The first level after <paramref name="from"/> whose rewards add a relic slot; -1 when none.</summary>
    public static int NextRelicUnlock(GameContext game, int from)
    {
        var rows = game.EntityTemplates?.PackageTemplates.GetValueOrDefault("e_guild_level_curve")?.GetSubtree("components").GetSubtree("GuildLevelCurve")?.GetValueOrDefault("CurveData") as List<object?>;
        foreach (var r in rows?.OfType<Dictionary<string, object?>>() ?? Enumerable.Empty<Dictionary<string, object?>>())
        {
            int level = JsonValues.ToInt(r.GetValueOrDefault("Level"));
            if (level < from) continue;
            if ((r.GetValueOrDefault("Rewards") as List<object?>)?.OfType<Dictionary<string, object?>>()
                .Any(g => (g.GetSubtree("Params")?.SafeGetString("EntityTemplateId", null)) == GuildRelicPrices.Capacity) == true) return level;
        }
        return -1;
    }

    /// <summary>The five slots: the active relics with their effects, free slots, and locked ones with the level that opens each.</summary>
    public void ShowRelicState()
    {
        if (Page == null || Shown is not { } guild) return;
        Page.Find("Slots")?.Destroy();
        var slots = Page.AddChild("Slots");
        slots.Transform.LocalPosition = new Vector3(0, 105, -1);
        int capacity = guild.GetRelicCapacity(), next = guild.Level + 1;
        for (int i = 0; i < relicOrder.Length; i++)
        {
            var slot = slots.AddChild(i.ToString(CultureInfo.InvariantCulture));
            slot.Transform.LocalPosition = new Vector3(-380 + i * 190, 0, 0);
            bool open = i < capacity;
            UIFactory.Panel(slot, "RelicBackground", 176, 120, new Vector3(0, 0, -0.2f), open ? "frame_common" : "panel");
            string text;
            if (i < guild.ActiveRelicIds.Count)
            {
                string relic = guild.ActiveRelicIds[i];
                WidgetArt.Sprite(slot, "RelicIcon", RelicIcon(m_game, slot.Host, relic), new Vector3(0, 22, -1), 52, 52, WidgetArt.Icons);
                Label(slot, "RelicName", new Vector3(0, -22, -1), Name(relic), 15, 168, bold: true);
                text = Effect(m_game, relic);
                var b = UIFactory.Button(slot, "SwapButton", new Vector3(0, 0, -0.5f), 176, 120, "frame_common", gameObject, nameof(OnActiveRelicSlotClicked), "", 1);
                b.Data = relic;
                if (b.sprite != null) b.sprite.Color = new Color(1, 1, 1, 0);
            }
            else if (open) text = QZ.Loc("guild_relic_slot_equip");
            else
            {
                int level = NextRelicUnlock(m_game, next);
                text = level < 0 ? QZ.Loc("guild_levelup_max") : QZ.LocWithParams("guild_relic_slot_unlock", P("level", GuildRaidInterior.Grouped(level)));
                next = level < 0 ? next : level + 1;
            }
            Label(slot, "RelicDescription", new Vector3(0, -45, -1), text, 15, 168);
        }
        slots.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnGuildLevelUpClicked()
    {
        if (Owner == null || Shown is not { } guild || !MayAct) return;
        var xact = new GuildLevelUpTransaction(m_game, guild.Level + 1);
        Owner.Send(xact, _ =>
        {
            if (!xact.LevelUpSuccessful)
            {
                Owner.SetStatus(QZ.Loc("guild_levelup_refused"), error: true);
                return;
            }
            Owner.SetStatus(QZ.LocWithParams("guild_levelup_done", P("0", (guild.Level + 1).ToString(CultureInfo.InvariantCulture))));
            Owner.Reload();
        });
    }

    /// <summary>Buy a relic not owned (its price checked here, charged by the server); equip an owned one in a free slot, or pick a slot to swap it into.</summary>
    public void OnBuyEquipClicked(object data)
    {
        if (data is not string relic || Owner == null || Shown is not { } guild || !MayAct) return;
        if (guild.OwnsRelic(relic))
        {
            if (guild.ActiveRelicIds.Count >= guild.GetRelicCapacity())
            {
                RelicToEquip = RelicToEquip == relic ? "" : relic;
                Owner.SetStatus(RelicToEquip.Length > 0 ? QZ.Loc("guild_relic_swap") : "");
                return;
            }
            Equip(relic, "");
            return;
        }
        if (GuildRelicPrices.Of(relic) is not { } offer || guild.GetResourceValue(GuildRelicPrices.Aether) < offer.Price || guild.Level < offer.Level)
        {
            OKPopupBehavior.Open(QZ.Loc("guildpopup_not_enough_aether_title"), QZ.Loc("guildpopup_not_enough_aether_body"));
            return;
        }
        var xact = new GuildBuyRelicTransaction(relic);
        Owner.Send(xact, _ =>
        {
            if (xact.ResultsRaw?.GetValueOrDefault("result") as string != "OK")
            {
                Owner.SetStatus(QZ.Loc("guild_relic_refused"), error: true);
                Owner.Reload();
                return;
            }
            m_game.Get<IAnalytics>().Count("Guild.RelicBuy." + relic);
            Owner.Reload();
        });
    }

    /// <summary>A slot tapped while a relic waits to be swapped in: that relic takes the slot's place.</summary>
    public void OnActiveRelicSlotClicked(object data)
    {
        if (data is not string removed || RelicToEquip.Length == 0 || !MayAct) return;
        Equip(RelicToEquip, removed);
        RelicToEquip = "";
    }

    private void Equip(string relic, string removed)
    {
        var xact = new GuildEquipRelicTransaction(relic, removed);
        Owner!.Send(xact, _ =>
        {
            if (xact.ResultsRaw?.GetValueOrDefault("result") as string != "OK") Owner.SetStatus(QZ.Loc("guild_relic_refused"), error: true);
            else if (removed.Length > 0) GuildChat.Send(m_game, QZ.LocWithParams("guild_chat_relic_equipped", P("relic", Name(relic))));
            Owner.Reload();
        });
    }
}
