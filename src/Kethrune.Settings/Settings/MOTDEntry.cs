using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Settings;

/// <summary>
/// One message of the day as the settings' news list shows it: its picture, title, date and body; a body taller than
/// the entry is cut at a line break or a blank and "Read more" opens it whole.
/// </summary>
public sealed class MOTDEntry : Behaviour
{
    public const string TEMPLATE_NAME = "MOTDEntry";
    public const float Width = 900, Height = SettingsPopup.ENTRY_HEIGHT - 15;
    /// <summary>How tall the body may run in the list before it is cut.</summary>
    public const float ListBodyHeight = 130;
    public static readonly Vector2 IconSize = new(208, 128);

    public GameTextMesh? Title, Body, Date;
    public GameObject? IconContainer, ReadMoreBtn;
    public int StartDate;
    public string OriginalBody = "";
    public string Icon = "";
    /// <summary>The message's own title, kept for the expanded view.</summary>
    public string TitleText = "";

    public void Setup(string title, string body, string icon, int date, float maxHeight)
    {
        TitleText = title;
        UIFactory.SetText(Title, title);
        OriginalBody = body;
        ReadMoreBtn?.SetActive(false);
        UIFactory.SetText(Body, body);
        if (maxHeight > 0 && Body != null)
        {
            string shown = body;
            while (Body.printedSize.Y > maxHeight && shown.Length > 0)
            {
                ReadMoreBtn?.SetActive(true);
                shown = CutOnce(shown);
                UIFactory.SetText(Body, shown.Length > 0 ? shown + " …" : "");
            }
        }
        StartDate = date;
        UIFactory.SetText(Date, LongDate(date));
        Icon = icon;
        ShowIcon();
    }

    /// <summary>The body without its last word or line: cut before the later of its last line break and its last blank, else two characters shorter.</summary>
    public static string CutOnce(string body)
    {
        int cut = Math.Max(body.LastIndexOf('\n'), body.LastIndexOf(' '));
        if (cut >= 0) return body[..cut].TrimEnd();
        return body.Length <= 2 ? "" : body[..^2];
    }

    public static string LongDate(int seconds) => LocalFormat.LongDate(DateTimeOffset.FromUnixTimeSeconds(seconds).ToLocalTime().DateTime);

    /// <summary>The picture from the content server's news folder; an icon name that is not a plain file name is refused.</summary>
    public static string? IconUrl(string? icon) =>
        RemotePicture.IsSafeFolder(icon) ? GameConstants.BASE_STATIC_URL + "assets/motd/" + icon : null;

    private void ShowIcon()
    {
        if (IconContainer == null) return;
        IconContainer.SetActive(false);
        if (IconUrl(Icon) is not { } url) return;
        string wanted = Icon;
        RemotePicture.Fetch(this, url, collection =>
        {
            // A row bound to another message since the request went out keeps its own picture.
            if (Icon != wanted || IconContainer is not { IsAlive: true } holder) return;
            var r = holder.GetComponent<SpriteRenderer>() ?? holder.AddComponent<SpriteRenderer>();
            r.SetSprite(collection, RemotePicture.Sprite);
            r.Size = IconSize;
            holder.SetActive(true);
        });
    }

    /// <summary>The settings that list this entry, which show it whole.</summary>
    public SettingsPopup? Owner;

    public void OnExpandClicked()
    {
        if (Owner is { IsAlive: true } settings) settings.ExpandMOTD(this);
    }

    public static GameObject Build(GameObject? parent) => Build(parent, TEMPLATE_NAME, Width, Height, 0);

    /// <summary>
    /// An entry of the given size. With <paramref name="bodyHeight"/> above 0 the body is shrunk into that height (the
    /// expanded view, which shows it whole); otherwise it runs on and <see cref="Setup"/> cuts it.
    /// </summary>
    public static GameObject Build(GameObject? parent, string name, float width, float height, float bodyHeight)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, name, parent) { Layer = parent?.Layer ?? GameConstants.DIALOG_LAYER };
        var entry = root.AddComponent<MOTDEntry>();
        UIFactory.Panel(root, "Backing", width, height, Vector3.Zero, "panel");
        float bodyWidth = width - IconSize.X - 72;
        float iconX = -width / 2 + 24 + IconSize.X / 2;
        entry.IconContainer = root.AddChild("IconContainer");
        entry.IconContainer.Transform.LocalPosition = new Vector3(iconX, height / 2 - 24 - IconSize.Y / 2, -1);
        float x = width / 2 - 24 - bodyWidth / 2;
        entry.Title = UIFactory.Text(root, "Title", new Vector3(x, height / 2 - 34, -1), 26, "", bodyWidth, 36, 1, bold: true);
        entry.Title.color = new Color(1f, 0.86f, 0.5f);
        entry.Title.Commit();
        entry.Date = UIFactory.Text(root, "Date", new Vector3(x, height / 2 - 64, -1), 17, "", bodyWidth, 24, 1);
        entry.Date.color = new Color(0.75f, 0.78f, 0.85f);
        entry.Date.Commit();
        entry.Body = UIFactory.Text(root, "Body", new Vector3(x - bodyWidth / 2, height / 2 - 84, -1), 19, "", bodyWidth, bodyHeight, 60);
        entry.Body.anchor = GameTextMeshAnchor.UpperLeft;
        entry.Body.AllowOverflow = bodyHeight <= 0;
        entry.Body.anchorDirty = true;
        entry.Body.Commit();
        entry.ReadMoreBtn = UIFactory.Button(root, "ReadMoreButton", new Vector3(iconX, -height / 2 + 38, -1), 180, 48,
            "button_blue", root, nameof(OnExpandClicked), "motd_read_more", 20).gameObject;
        entry.ReadMoreBtn.SetActive(false);
        return root;
    }
}
