using System.Globalization;
using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// What the two panels before a fight against another player share: the dimmed frame over the staged battle, a
/// player's name plate, the stakes read from the opponent's record, and the buttons.
/// </summary>
public static class PvpPanelLayout
{
    /// <summary>In front of the stage, its cover and the fight banner.</summary>
    public const float DEPTH = -2700f;
    public const float WIDTH = 760f;
    private const string Section = "Battle";
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color Gold = new(1f, 0.84f, 0.4f);
    private static readonly Color Gain = new(0.55f, 1f, 0.55f);
    private static readonly Color Loss = new(1f, 0.5f, 0.45f);

    /// <summary>A stake the panels show: the key in the opponent's stakes, its label, its icon, its colour, and whether a 0 goes unshown.</summary>
    public sealed record Stake(string Key, string LabelKey, string Icon, bool Signed, bool HiddenWhenZero = false);

    /// <summary>The stakes in the order the panels list them.</summary>
    public static readonly Stake[] Stakes =
    {
        // An event fight pays no coins or experience: its rows go rather than promise nothing.
        new("goldReward", "pvp_stake_gold", "coin", false, HiddenWhenZero: true),
        new("xpReward", "pvp_stake_xp", "xp", false, HiddenWhenZero: true),
        new("valorRewards", "pvp_stake_valor", "pvp_flash_valor", false),
        new("winHonorDelta", "pvp_stake_honor_win", "honor", true),
        new("loseHonorDelta", "pvp_stake_honor_lose", "honor", true),
    };

    /// <summary>
    /// The stakes the opponent's record has, each with its shown value; one that is not a number is logged and left
    /// out rather than shown as the server wrote it.
    /// </summary>
    public static List<(Stake Stake, string Value)> PresentStakes(Dictionary<string, object?>? stakes)
    {
        var rows = new List<(Stake, string)>();
        if (stakes == null) return rows;
        foreach (var stake in Stakes)
        {
            if (!stakes.TryGetValue(stake.Key, out var raw) || raw == null) continue;
            if (!JsonValues.TryDouble(raw, out var v) || raw is bool || double.IsNaN(v) || double.IsInfinity(v))
            {
                GameLog.warn("The opponent's stake \"" + stake.Key + "\" is not a number: " + Json.Serialize(raw), Section);
                continue;
            }
            if (stake.HiddenWhenZero && v == 0) continue;
            string text = v.ToString("#,0.##", CultureInfo.InvariantCulture);
            rows.Add((stake, stake.Signed && v > 0 ? "+" + text : text));
        }
        return rows;
    }

    /// <summary>The panel's root on the scene's layer, a dim that takes presses meant for the stage, and the frame.</summary>
    public static GameObject Root(GameObject? parent, string name, float height, string titleKey)
    {
        var root = parent != null ? parent.AddChild(name) : new GameObject(EngineHost.Current, name);
        root.Transform.LocalPosition = new Vector3(0, 0, DEPTH);
        UIFactory.Blocker(root, 0.45f);
        UIFactory.Panel(root, "Frame", WIDTH, height, new Vector3(0, 0, -1));
        var title = UIFactory.Text(root, "Title", new Vector3(0, height / 2 - 44, -2), 36, "", WIDTH - 80, 48, 1, bold: true);
        title.color = Gold;
        UIFactory.SetText(title, BattleTexts.Get(titleKey));
        return root;
    }

    /// <summary>Where each side stands across the panel's middle.</summary>
    public const float SIDE_X = 200f;

    /// <summary>
    /// The two sides at height <paramref name="y"/>, "VS" between them: each a container ("PlayerContainer",
    /// "OpponentContainer") holding its name plate, so what else a panel shows of a side goes with it.
    /// </summary>
    public static ((GameTextMesh Name, GameTextMesh Guild) Mine, (GameTextMesh Name, GameTextMesh Guild) Theirs) Versus(GameObject root, float y)
    {
        var mine = NamePlate(Side(root, "PlayerContainer", new Vector3(-SIDE_X, y, -2)), "NamePlate", Vector3.Zero);
        var theirs = NamePlate(Side(root, "OpponentContainer", new Vector3(SIDE_X, y, -2)), "NamePlate", Vector3.Zero);
        UIFactory.SetText(UIFactory.Text(root, "VsText", new Vector3(0, y, -2), 34, "", 80, 44, 1, bold: true), BattleTexts.Get("pvp_versus"));
        return (mine, theirs);
    }

    private static GameObject Side(GameObject root, string name, Vector3 at)
    {
        var side = root.AddChild(name);
        side.Transform.LocalPosition = at;
        return side;
    }

    public static (GameTextMesh Name, GameTextMesh Guild) NamePlate(GameObject parent, string name, Vector3 at)
    {
        var plate = UIFactory.Panel(parent, name, 300, 84, at, "panel").gameObject;
        var n = UIFactory.Text(plate, "Name", new Vector3(0, 12, -1), 26, "", 280, 34, 1, bold: true);
        n.color = Cream;
        var g = UIFactory.Text(plate, "GuildBanner", new Vector3(0, -20, -1), 18, "", 280, 24);
        return (n, g);
    }

    /// <summary>Fills a name plate: the guild line shows only when there is a guild, the name stands in the middle without one.</summary>
    public static void FillPlate((GameTextMesh Name, GameTextMesh Guild) plate, string? name, string? guild)
    {
        UIFactory.SetText(plate.Name, string.IsNullOrEmpty(name) ? BattleHud.UnnamedPlayer : name);
        bool hasGuild = !string.IsNullOrEmpty(guild);
        plate.Guild.gameObject.SetActive(hasGuild);
        if (hasGuild) UIFactory.SetText(plate.Guild, guild);
        plate.Name.transform.LocalPosition = new Vector3(0, hasGuild ? 12 : 0, -1);
    }

    /// <summary>The player's plate and the opponent's; an opponent without a name is logged and shows the stand-in name.</summary>
    public static void FillNames(GameContext game, (GameTextMesh Name, GameTextMesh Guild) mine, (GameTextMesh Name, GameTextMesh Guild) theirs, PvpPlayerData? opponent)
    {
        if (string.IsNullOrEmpty(opponent?.ScreenName)) GameLog.warn("PVP Opponent has no name", Section);
        FillPlate(theirs, opponent?.ScreenName, GuildOf(opponent));
        FillPlate(mine, BattleHud.OwnName(game.Authentication.ScreenName, game.Player), (game.Player?.Guild as Kethrune.Guild.Guild)?.GuildName);
    }

    /// <summary>A panel made from its object template under the battle scene's object.</summary>
    public static T Instantiate<T>(BattleScene scene, string template) where T : Behaviour =>
        ObjectTemplates.Instantiate(template, scene.gameObject)!.GetComponent<T>()!;

    // The guild digest names its guild "name"; older records said "GuildName".
    public static string? GuildOf(PvpPlayerData? opponent) => JsonValues.Text(opponent?.Guild?.GetValueOrDefault("name")) ?? JsonValues.Text(opponent?.Guild?.GetValueOrDefault("GuildName"));

    /// <summary>
    /// The stake rows under a heading, two to a line, centred at <paramref name="top"/>; "nothing at stake" when
    /// the record has none. Returns the value texts by stake key.
    /// </summary>
    public static Dictionary<string, GameTextMesh> StakeRows(GameObject parent, Dictionary<string, object?>? stakes, float top)
    {
        var heading = UIFactory.Text(parent, "StakesTitle", new Vector3(0, top, -2), 24, "", WIDTH - 80, 30, 1, bold: true);
        UIFactory.SetText(heading, BattleTexts.Get("pvp_stakes_title"));
        var values = new Dictionary<string, GameTextMesh>(StringComparer.Ordinal);
        var rows = PresentStakes(stakes);
        if (rows.Count == 0)
        {
            UIFactory.SetText(UIFactory.Text(parent, "NoStakes", new Vector3(0, top - 44, -2), 22, "", WIDTH - 80, 30), BattleTexts.Get("pvp_no_stakes"));
            return values;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var (stake, value) = rows[i];
            float x = rows.Count == 1 ? 0 : i % 2 == 0 ? -170 : 170;
            float y = top - 46 - i / 2 * 46;
            var row = parent.AddChild("Stake_" + stake.Key);
            row.Transform.LocalPosition = new Vector3(x, y, -2);
            WidgetArt.Sprite(row, "Icon", stake.Icon, new Vector3(-130, 0, 0), 36, 36, WidgetArt.Icons);
            var label = UIFactory.Text(row, "Label", new Vector3(-30, 0, 0), 20, "", 150, 28);
            UIFactory.SetText(label, BattleTexts.Get(stake.LabelKey));
            var number = UIFactory.Text(row, "Value", new Vector3(100, 0, 0), 24, "", 100, 30, 1, bold: true);
            number.color = !stake.Signed ? Cream : value.StartsWith('-') ? Loss : Gain;
            UIFactory.SetText(number, value);
            values[stake.Key] = number;
        }
        return values;
    }

    /// <summary>The number of lines <see cref="StakeRows"/> takes for these stakes.</summary>
    public static int StakeLines(Dictionary<string, object?>? stakes) => Math.Max(1, (PresentStakes(stakes).Count + 1) / 2);

    /// <summary>A button sending <paramref name="message"/> to the panel, labelled from the battle sheet.</summary>
    public static GameObject Button(GameObject root, string name, Vector3 at, string sprite, string message, string labelKey)
    {
        var b = UIFactory.Button(root, name, at, 220, 72, sprite, root, message, "", 30);
        UIFactory.SetText(UIFactory.LabelOf(b.gameObject), BattleTexts.Get(labelKey));
        return b.gameObject;
    }
}
