using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Gear;

/// <summary>
/// A gear pack seen two ways: as a preview, example items drawn once per session (a tap shows one read-only); as a
/// reveal once the pack is paid, the server opens it, the items it gave are credited (a generated one with its own
/// record) and fly out one after another; a tap shows one with its sale.
/// </summary>
public sealed class GearRevealPopup : PopupBehavior
{
    public const string TEMPLATE_NAME = "GearRevealPopup";
    public const float FAN_STEP = 170, FIRST_DELAY = 0.6f, ITEM_DELAY = 0.45f;

    public string GearPackId = "";
    public bool IsPreviewOnly;
    public List<string> ItemIds = new();
    public List<Dictionary<string, object?>?> ItemRecords = new();
    public List<GameObject> Icons = new();
    public GameTextMesh? Title, Header, Status;
    public GameObject? Fan;

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    /// <summary>The fan's place of item k: 0, -1, 1, -2, 2, ...</summary>
    public static int FanPosition(int k) => k % 2 == 0 ? k / 2 : -(k + 1) / 2;

    public static GearRevealPopup? Open(string packId, bool previewOnly)
    {
        PopupManager.Instance.ClosePopupByName(TEMPLATE_NAME);
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<GearRevealPopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.GearPackId = packId;
        popup.IsPreviewOnly = previewOnly;
        UIFactory.SetText(popup.Title, QZ.HasKey("entity_" + packId + "_MarketName", "MarketItems") ? QZ.Loc("entity_" + packId + "_MarketName", "MarketItems") : GearText.NameOf(packId));
        PopupManager.Instance.OpenPopup(popup);
        if (previewOnly) popup.ShowPreview();
        else popup.Reveal();
        return popup;
    }

    private GearPackComponent? Pack => ServiceLocator.EntityTemplates?.getEntityTemplateByName(GearPackId, true)?.GetComponent<GearPackComponent>();

    private void ShowPreview()
    {
        UIFactory.SetText(Header, QZ.Loc("gearpack_preview_sneak"));
        if (Pack is not { } pack) return;
        ItemIds = GearPackDraw.PreviewFor(GearPackId, pack);
        ItemRecords = ItemIds.Select(_ => (Dictionary<string, object?>?)null).ToList();
        for (int k = 0; k < ItemIds.Count; k++) PlaceIcon(k, FIRST_DELAY * 0);
    }

    private void Reveal()
    {
        UIFactory.SetText(Header, QZ.Loc("gearpack_opening"));
        var call = new OpenGearPackTransaction(GearPackId);
        call.SuccessCallback = _ => Opened(call);
        call.FailureCallback = _ => Failed();
        PlayerTransactions.Queue(call);
    }

    /// <summary>The server opened the pack: each item is credited by its record and flies out in turn.</summary>
    public void Opened(OpenGearPackTransaction call)
    {
        if (!IsAlive) return;
        if (call.records.Count == 0 || GameState.Player is not { } player) { Failed(); return; }
        GearPackDraw.Credit(player, call.records);
        foreach (var r in call.records)
        {
            ItemIds.Add(JsonValues.Text(r.GetValueOrDefault("resource")) ?? JsonValues.Text(r.GetValueOrDefault("template_name")) ?? "");
            ItemRecords.Add(r.GetValueOrDefault("data") as Dictionary<string, object?>);
        }
        UIFactory.SetText(Header, "");
        ServiceLocator.SoundManager?.PlayClip("UI_collect_treasure_chest_02");
        for (int k = 0; k < ItemIds.Count; k++) PlaceIcon(k, FIRST_DELAY + ITEM_DELAY * k);
    }

    private void Failed()
    {
        if (!IsAlive) return;
        UIFactory.SetText(Header, "");
        OKPopupBehavior.Open(QZ.Loc("error_purchase_failure_title"), QZ.Loc("error_message_card_pack_fail"));
    }

    private void PlaceIcon(int k, float delay)
    {
        if (Fan == null) return;
        var b = UIFactory.Button(Fan, k.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, -40, -2), 130, 130, "button_up", gameObject, nameof(OnGearItemClicked));
        b.Data = k;
        UIFactory.LabelOf(b.gameObject)?.gameObject.Destroy();
        GearText.Icon(b.gameObject, "Icon", ItemIds[k], new Vector3(0, 10, -3), 90);
        UIFactory.SetText(UIFactory.Text(b.gameObject, "Name", new Vector3(0, -90, -3), 20, "", 160, 30, 1, bold: true), GearText.NameOf(ItemIds[k]));
        Icons.Add(b.gameObject);
        var to = new Vector3(FAN_STEP * FanPosition(k), 0, -2);
        if (delay <= 0) { b.gameObject.Transform.LocalPosition = to; return; }
        b.gameObject.SetActive(false);
        this.SetTimeout(delay, () =>
        {
            if (!b.gameObject.IsAlive) return;
            b.gameObject.SetActive(true);
            Tween.MoveLocalTo(b.gameObject, to, 0.4f);
        });
    }

    /// <summary>An item's details: read-only in the preview, with its sale after a reveal.</summary>
    public void OnGearItemClicked(object? data)
    {
        if (data is not int k || k >= ItemIds.Count || GearRules.GearOf(ItemIds[k]) is not { } gear) return;
        _detailsIndex = k;
        GearDetailsPopupBehavior.Open(gear, gameObject, ItemRecords[k], readOnly: IsPreviewOnly);
    }

    private int _detailsIndex = -1;

    /// <summary>The item shown in the details was sold: it leaves the fan.</summary>
    public void OnSellGearConfirmed()
    {
        if (_detailsIndex >= 0 && _detailsIndex < Icons.Count) Icons[_detailsIndex].SetActive(false);
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build<GearRevealPopup>(TEMPLATE_NAME, parent, 900, 520, "");
        popup.Title = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.Header = UIFactory.Text(root, "Header", new Vector3(0, 160, -3), 24, "", 760, 36, 1);
        popup.Fan = root.AddChild("GearRewardAnchor");
        popup.Fan.Transform.LocalPosition = new Vector3(0, 0, -2);
        return root;
    }
}
