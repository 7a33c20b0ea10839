using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Hud;

/// <summary>
/// A PvP fight's name plate: the side's name and, when it belongs to a guild, the guild's name and banner. A plate
/// with a guild is taller and sets its texts beside the banner, on the outer side of the screen; one without is a
/// single centred line. A herald that is not one of the known banners shows no banner.
/// </summary>
public sealed class PvpOpponentUIBehavior : Behaviour
{
    public const string BannerCollection = "Guilds-Banners", BannerPrefix = "GuildBanner_";
    public const float Width = 300, Height = 50, BannerSize = 56, TextShift = 32;

    public GameTextMesh? OpponentNameTextMesh, GuildBannerTextGO;
    public GameObject? GuildBannerAnchorGO, ContainerGO, Banner;
    public bool isLeft;
    public string? GuildBannerId;

    public static PvpOpponentUIBehavior Create(GameObject parent, string name, Vector3 at, bool left, string screenName, string? guildName, string? herald)
    {
        var root = parent.AddChild(name);
        root.Transform.LocalPosition = at;
        var plate = root.AddComponent<PvpOpponentUIBehavior>();
        plate.isLeft = left;
        plate.ContainerGO = UIFactory.Panel(root, "Container", Width, Height, Vector3.Zero, "panel").gameObject;
        plate.OpponentNameTextMesh = UIFactory.Text(root, "Name", new Vector3(0, 0, -1), 24, "", Width - 20, 30, 1, bold: true);
        plate.GuildBannerTextGO = UIFactory.Text(root, "GuildName", new Vector3(0, -20, -1), 18, "", Width - 90, 24, 1);
        plate.GuildBannerAnchorGO = root.AddChild("GuildBannerAnchor");
        plate.GuildBannerAnchorGO.Transform.LocalPosition = new Vector3(left ? -Width / 2 + BannerSize / 2 + 8 : Width / 2 - BannerSize / 2 - 8, -9, -2);
        UIFactory.SetText(plate.OpponentNameTextMesh, screenName);
        bool guild = !string.IsNullOrEmpty(guildName);
        if (guild) UIFactory.SetText(plate.GuildBannerTextGO, guildName!);
        plate.Layout(guild ? herald ?? "" : null);
        return plate;
    }

    /// <summary>Lays the plate out for a side with a guild (its banner id, possibly unknown) or without one (null).</summary>
    public void Layout(string? bannerId)
    {
        GuildBannerId = bannerId;
        bool guild = bannerId != null;
        if (ContainerGO?.GetComponent<SlicedSprite>() is { } panel) panel.Height = guild ? Height * 2 - 16 : Height;
        if (ContainerGO != null) ContainerGO.Transform.LocalPosition = new Vector3(0, guild ? -9 : 0, 0);
        GuildBannerTextGO?.gameObject.SetActive(guild);
        // Beside the banner the texts move toward the screen's middle; alone the name stands in the plate's middle.
        float x = guild ? (isLeft ? TextShift : -TextShift) : 0;
        if (OpponentNameTextMesh != null) OpponentNameTextMesh.gameObject.Transform.LocalPosition = new Vector3(x, guild ? 12 : 0, -1);
        if (GuildBannerTextGO != null) GuildBannerTextGO.gameObject.Transform.LocalPosition = new Vector3(x, -22, -1);
        Banner?.Destroy();
        Banner = null;
        if (!guild || GuildBannerAnchorGO == null) return;
        if (!Kethrune.Rules.GuildRoles.IsBanner(bannerId))
        {
            if (bannerId!.Length > 0) GameLog.warn("Unknown guild banner \"" + bannerId + "\" on a name plate; none shown", "Battle");
            return;
        }
        WidgetArt.Ensure(gameObject.Host, BannerCollection);
        Banner = WidgetArt.Sprite(GuildBannerAnchorGO, "GuildBanner", BannerPrefix + bannerId, Vector3.Zero, BannerSize, BannerSize, BannerCollection).gameObject;
        Banner.SetLayerRecursively(GuildBannerAnchorGO.Layer);
    }
}
