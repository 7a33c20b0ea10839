using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// A mystery chest opened by the server, then its rewards revealed one by one. The chest is taken only when the
/// server has opened it: a refused or unanswered claim leaves the chest where it was and shows the way out.
/// </summary>
public sealed class MysteryChestRecievePopup : PopupBehavior
{
    private readonly GameContext m_game;

    public MysteryChestRecievePopup(GameContext game) => m_game = game;

    public const string NAME = "MysteryChestRecievePopup";
    public const int SLOTS = 5;
    private const string Section = "Shop";

    public GameTextMesh? YouWonText, DoneText, StatusText;
    public readonly List<GameTextMesh> RewardAmountText = new();
    public string MysteryChestEntity = "";
    public GameObject? RevealFlash, MysteryChestBG, MysteryChestContainer, YouWonGO, DoneButtonGO, CloseButtonGO;
    public readonly List<GameObject> RewardChiclet = new();
    public readonly List<string> RewardEntities = new();
    public readonly List<int> RewardQuantities = new();
    public GameObject? ClaimRewardContentContainer;
    public GameObject? MessageTarget;
    public string RefreshMessage = "";
    public ClaimMysteryChestTransaction? Claim;
    public bool Claimed, ClaimFailed;

    public override string PopupName => NAME;

    public static MysteryChestRecievePopup? Open(string chestId, GameObject? messageTarget, string? refreshMessage = null)
    {
        var go = ObjectTemplates.Instantiate(NAME, null);
        if (go?.GetComponent<MysteryChestRecievePopup>() is not { } popup) { go?.Destroy(); return null; }
        popup.MysteryChestEntity = chestId ?? "";
        popup.MessageTarget = messageTarget;
        popup.RefreshMessage = refreshMessage ?? "";
        PopupManager.Instance.OpenPopup(popup);
        popup.SendClaim();
        return popup;
    }

    public static bool OpenFor(object? request) =>
        request is MysteryChestRequest r && Open(r.ChestId, r.MessageTarget, r.RefreshMessage) != null;

    private void Localization()
    {
        UIFactory.SetText(YouWonText, QZ.Loc("pvp_win_msg"));
        UIFactory.SetText(DoneText, QZ.Loc("screenname_done_button"));
    }

    public void SendClaim()
    {
        Localization();
        UIFactory.SetText(StatusText, QZ.Loc("mystery_chest_opening"));
        var claim = new ClaimMysteryChestTransaction(m_game, MysteryChestEntity, this);
        Claim = claim;
        claim.SuccessCallback = _ => onChestTransactionDone(claim);
        claim.FailureCallback = _ => OnChestTransactionFailed(claim);
        PlayerTransactions.Queue(claim);
    }

    /// <summary>Opened on the server: the chest goes from the device too, the wallet follows the reply, then the reveal.</summary>
    public void onChestTransactionDone(ClaimMysteryChestTransaction claim)
    {
        Claimed = true;
        if (m_game.Player is { } player)
        {
            double held = player.GetResourceValue(MysteryChestEntity);
            if (held >= 1) player._setResourceRaw(MysteryChestEntity, held - 1);
            if (claim.ResultsRaw?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
                foreach (var (resource, value) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(value));
            // A chest may hold heroes as well as resources: only a resource has a count for the HUD to follow.
            foreach (var id in claim.RewardIds.Distinct())
                if (m_game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<Kethrune.Content.ResourceComponent>() != null)
                    player.UpdateResourceUI(id, player.GetResourceValue(id));
        }
        RewardEntities.AddRange(claim.RewardIds);
        RewardQuantities.AddRange(claim.RewardQuantities);
        if (!IsAlive) return;
        UIFactory.SetText(StatusText, "");
        if (RewardEntities.Count == 0)
        {
            // Nothing to reveal: the done button at once rather than a popup with no way out.
            ShowDone();
            return;
        }
        renderHero();
    }

    private void OnChestTransactionFailed(ClaimMysteryChestTransaction claim)
    {
        ClaimFailed = true;
        GameLog.warn("The chest " + MysteryChestEntity + " was not opened: " + claim.FailureMessage, Section);
        if (!IsAlive) return;
        UIFactory.SetText(StatusText, QZ.Loc("mystery_chest_failed"));
        CloseButtonGO?.SetActive(true);
        ShowDone();
    }

    /// <summary>The timed reveal: the chest shakes and bursts, then each reward lands in its shuffled slot.</summary>
    public void renderHero()
    {
        int n = Math.Min(RewardEntities.Count, SLOTS);
        if (RewardEntities.Count > SLOTS) GameLog.warn("The chest gave " + RewardEntities.Count + " rewards; the first " + SLOTS + " are shown", Section);
        if (n == 0 || ClaimRewardContentContainer == null) return;
        var c = ClaimRewardContentContainer.Transform.LocalPosition;
        ClaimRewardContentContainer.Transform.LocalPosition = c + new Vector3(SlotShift(n), 0, 0);
        this.SetTimeout(0.6f, () => Shake(7, 0.3f));
        this.SetTimeout(1.1f, () => Shake(6, 0.75f));
        this.SetTimeout(1.45f, () =>
        {
            RevealFlash?.SetActive(true);
            MysteryChestContainer?.SetActive(false);
            MysteryChestBG?.SetActive(true);
        });
        this.SetTimeout(1.5f, () => RevealFlash?.SetActive(false));
        // Shuffled among the rewards' own slots, so the row stays centred whatever the draw.
        var slots = ShuffledSlots(n, Random.Shared);
        this.SetTimeout(2.3f, () => Punch(YouWonGO));
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var chiclet = RewardChiclet[i];
            Fill(chiclet, RewardEntities[i]);
            UIFactory.SetText(RewardAmountText[i], "x" + RewardQuantities[i].ToString(CultureInfo.CurrentCulture));
            float delay = 2.3f + 0.3f * (i + 1);
            this.SetTimeout(delay, () =>
            {
                chiclet.SetActive(true);
                m_game.SoundManager?.PlayClip("multi_card_pack_turn_basic_01");
                Punch(chiclet);
                Tween.MoveLocalTo(chiclet, SlotPosition(slots[index], index), 0.25f);
            });
        }
        this.SetTimeout(2.3f + 0.3f * (n + 1), ShowDone);
    }

    /// <summary>How far the slots' holder moves for n rewards, so they stand centred.</summary>
    public static float SlotShift(int n) => (4 - n) * 80f;

    /// <summary>Where a reward lands: its slot's place in a row of five, each later reward in front.</summary>
    public static Vector3 SlotPosition(int slot, int index) => new((slot % 5) * 160 - 240, 0, -10 - 30 * index);

    /// <summary>The slots in a random order: slot(i) is the i-th after sorting by a random key.</summary>
    public static int[] ShuffledSlots(int count, Random random) =>
        Enumerable.Range(0, count).Select(k => (k, key: random.NextDouble())).OrderBy(p => p.key).Select(p => p.k).ToArray();

    private void Shake(float degrees, float seconds)
    {
        if (MysteryChestContainer == null) return;
        Tween.RotateTo(MysteryChestContainer, degrees, seconds / 2).SetLoops(2, LoopType.PingPong);
    }

    private static void Punch(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(true);
        go.Transform.LocalScale = Vector3.One;
        Tween.ScaleTo(go, 1.1f, 0.1f).OnComplete(() => { if (go.IsAlive) Tween.ScaleTo(go, 1f, 0.05f); });
    }

    private void Fill(GameObject chiclet, string id)
    {
        var template = m_game.EntityTemplates?.getEntityTemplateByName(id, true);
        var holder = chiclet.Find("Icon") ?? chiclet.AddChild("Icon");
        if (template?.GetComponent<ResourceComponent>() != null || template == null)
        {
            WidgetArt.Ensure(chiclet.Host, WidgetArt.Icons);
            string icon = WidgetArt.ResourceIcon(id);
            if (!chiclet.Host.Sprites.ContainsSprite(WidgetArt.Icons, icon)) icon = "mystery";
            WidgetArt.Sprite(holder, "Sprite", icon, new Vector3(0, 10, -10), 96, 96, WidgetArt.Icons);
            return;
        }
        var card = HeroChiclet.Create(holder, "CardPreviewChiclet");
        card.Layout(template);
        card.transform.LocalPosition = new Vector3(0, 10, -10);
        card.transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        if (card.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = false;
    }

    private void ShowDone()
    {
        if (DoneButtonGO == null) return;
        Punch(DoneButtonGO);
    }

    /// <summary>Done (or closed after a failed claim): the inventory is redrawn and the popup goes.</summary>
    public void OnConfirmClicked()
    {
        // Closed first: the screen below is shown again only then, and a hidden one takes no messages.
        Close();
        if (MessageTarget is { IsAlive: true } target && RefreshMessage.Length > 0) Messages.Send(target, RefreshMessage);
    }

    /// <summary>The corner button exists only for a claim that failed; while the claim runs there is nothing to leave.</summary>
    public void OnCloseClicked()
    {
        if (Claimed || ClaimFailed) OnConfirmClicked();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public static GameObject BuildLayout(GameObject? parent)
    {
        var (root, popup, close) = DialogFrame.Build(new MysteryChestRecievePopup(GameContext.ForLayout(parent)), NAME, parent, 940, 580, "mystery_chest_title");
        popup.CloseButtonGO = close;
        close.SetActive(false);
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        popup.MysteryChestBG = WidgetArt.Sprite(root, "MysteryChestBG", "sparkle", new Vector3(0, 40, -2), 760, 300).gameObject;
        popup.MysteryChestBG.SetActive(false);
        popup.MysteryChestContainer = root.AddChild("MysteryChestContainer");
        popup.MysteryChestContainer.Transform.LocalPosition = new Vector3(0, 40, -4);
        WidgetArt.Sprite(popup.MysteryChestContainer, "ChestIcon", "mystery", new Vector3(0, 0, -10), 180, 180, WidgetArt.Icons);
        popup.RevealFlash = root.AddChild("RevealFlash");
        popup.RevealFlash.Transform.LocalPosition = new Vector3(0, 0, -30);
        var flash = popup.RevealFlash.AddComponent<SolidRect>();
        flash.Width = 930;
        flash.Height = 570;
        flash.Color = new Color(1, 1, 0.9f, 0.85f);
        popup.RevealFlash.SetActive(false);
        popup.YouWonGO = root.AddChild("YouWonGO");
        popup.YouWonGO.Transform.LocalPosition = new Vector3(0, 185, -6);
        popup.YouWonText = UIFactory.Text(popup.YouWonGO, nameof(YouWonText), Vector3.Zero, 40, "", 600, 56, 1, bold: true);
        popup.YouWonText.color = new Color(1f, 0.85f, 0.35f);
        popup.YouWonGO.SetActive(false);
        popup.ClaimRewardContentContainer = root.AddChild("ClaimRewardContentContainer");
        popup.ClaimRewardContentContainer.Transform.LocalPosition = new Vector3(0, 40, -5);
        for (int i = 0; i < SLOTS; i++)
        {
            var slot = popup.ClaimRewardContentContainer.AddChild("RewardChiclet" + i);
            WidgetArt.Sliced(slot, "Plate", "chiclet_plate", Vector3.Zero, 140, 170);
            popup.RewardAmountText.Add(UIFactory.Text(slot, "Amount", new Vector3(0, -62, -12), 24, "", 130, 34, 1, bold: true));
            slot.SetActive(false);
            popup.RewardChiclet.Add(slot);
        }
        popup.StatusText = UIFactory.Text(root, nameof(StatusText), new Vector3(0, -150, -6), 22, "", 760, 60, 2);
        var done = UIFactory.Button(root, "DoneButton", new Vector3(0, -220, -6), 240, 64, "button_green", root, nameof(OnConfirmClicked), "", 24);
        popup.DoneText = UIFactory.LabelOf(done.gameObject);
        popup.DoneButtonGO = done.gameObject;
        popup.DoneButtonGO.SetActive(false);
        return root;
    }
}
