/*
 * Carries a reward from parsed data to the player. CreateFromData fills the fields, DoGrant hands
 * the object to the model's reward manager, and DisplayGrant shows it on the HUD. Battle code sees
 * it as IBattleGrant, whose Quantity setter writes the same field the reward manager is given, so
 * a change made there carries through.
 */
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>One reward or effect described by data; applied on the device through the reward manager.</summary>
public sealed class Grant : IBattleGrant
{
    public string? GrantType;
    public string? EntityTemplateId;
    public double Quantity;

    string? IBattleGrant.EntityTemplateId => EntityTemplateId;

    double IBattleGrant.Quantity
    {
        get => Quantity;
        set => Quantity = value;
    }
    public double RefillAmount;
    public string? ActorEntityId;
    public string? CardStatAction;
    public double BaseModifier;
    /// <summary>
    /// Stays -1 when the data names no ceiling; CreateFromData passes the same -1 as its fallback.
    /// </summary>
    public double UpTo = -1;
    public double RandomModifier;
    public List<float>? RandomRange;
    public bool isCounter;
    public bool LevelScale;
    public List<float>? CaptureStats;
    public Dictionary<string, object?>? persistentData;

    public Dictionary<string, object?>? PersistentData => persistentData;

    /// <summary>Reads a flat grant object, or one whose fields sit under "Params" beside its "GrantType".</summary>
    public static Grant CreateFromData(Dictionary<string, object?>? data)
    {
        var g = new Grant();
        // Null data still yields a usable object, with no type, quantity 0 and UpTo -1.
        if (data == null) return g;
        g.GrantType = data.GetValueOrDefault("GrantType") as string;
        // When "Params" holds an object, the fields below come from it alone and their siblings
        // beside "GrantType" are ignored; otherwise the flat object serves, so a Quantity of 5
        // reads the same in either shape.
        var d = data.GetValueOrDefault("Params") as Dictionary<string, object?> ?? data;
        if (d.TryGetValue("EntityTemplate", out var et)) g.EntityTemplateId = et as string;
        if (d.TryGetValue("UpTo", out var upTo)) g.UpTo = JsonValues.ToDouble(upTo, -1);
        // Read after "EntityTemplate", so this key wins when both are present; a value that is not
        // a string sets the id to null.
        if (d.TryGetValue("EntityTemplateId", out var eti)) g.EntityTemplateId = eti as string;
        if (d.TryGetValue("Quantity", out var q)) g.Quantity = JsonValues.ToDouble(q);
        if (d.TryGetValue("RefillAmount", out var ra)) g.RefillAmount = JsonValues.ToDouble(ra);
        if (d.TryGetValue("BaseModifier", out var bm)) g.BaseModifier = JsonValues.ToDouble(bm);
        if (d.TryGetValue("RandomModifier", out var rm)) g.RandomModifier = JsonValues.ToDouble(rm);
        if (d.GetValueOrDefault("RandomRange") is Dictionary<string, object?> range)
            g.RandomRange = new List<float> { (float)JsonValues.ToDouble(range.GetValueOrDefault("min")), (float)JsonValues.ToDouble(range.GetValueOrDefault("max")) };
        if (d.TryGetValue("isCounter", out var ic)) g.isCounter = JsonValues.ToBool(ic);
        if (d.TryGetValue("CardStatAction", out var csa)) g.CardStatAction = csa as string;
        if (d.TryGetValue("ActorEntityId", out var aei)) g.ActorEntityId = aei as string;
        if (d.TryGetValue("LevelScale", out var ls)) g.LevelScale = JsonValues.ToBool(ls);
        // The fixed key array sets the order, so index 0 is "c" and index 4 is "l" however the
        // dictionary is ordered; a missing key keeps its place and the list has five entries.
        if (d.GetValueOrDefault("CaptureStats") is Dictionary<string, object?> cs)
            g.CaptureStats = new[] { "c", "u", "r", "e", "l" }.Select(k => (float)JsonValues.ToDouble(cs.GetValueOrDefault(k))).ToList();
        // Keeps a reference to the source dictionary, so writes to it reach the parsed data too.
        if (d.GetValueOrDefault("persistentData") is Dictionary<string, object?> pd) g.persistentData = pd;
        return g;
    }

    public void DoGrant(string context) => DoGrant(null, context);

    public void DoGrant(Dictionary<string, object?>? extraData, string context)
    {
        // The model is looked up at call time, not when the grant was parsed; a model without its
        // own manager uses the shared one.
        var model = ModelServices.Current;
        (model.Rewards ?? RewardManager.Shared).DoGrant(model, this, extraData, context);
    }

    /// <summary>The template the grant gives, for display; the event grants name the active event's currency.</summary>
    public string? GetEntityTemplateId()
    {
        var player = GameState.Player;
        if (player == null || (GrantType != RewardManager.EVENT_ENTRY_KEY_GRANT && GrantType != RewardManager.EVENT_PACK_CURRENCY_GRANT))
            return EntityTemplateId;
        foreach (var ev in player.ActiveEventTemplates())
        {
            if (GrantType == RewardManager.EVENT_ENTRY_KEY_GRANT && ev.EntryKey != null) return ev.EntryKey;
            // An event whose pack currency is the tier 3 one is passed over and the search goes
            // on, so a later event with another currency can still supply the id.
            if (GrantType == RewardManager.EVENT_PACK_CURRENCY_GRANT && ev.EventPackCurrencyId != null &&
                ev.EventPackCurrencyId != Kethrune.Content.ResourceComponent.RESOURCE_PACK_CURRENCY_TIER_3)
                return ev.EventPackCurrencyId;
        }
        // No active event supplied an id, so the grant's own stands.
        return EntityTemplateId;
    }

    /// <summary>Shows this grant on the HUD of <paramref name="model"/>'s host.</summary>
    public void DisplayGrant(ModelServices model, string? title = null, string? contextLine = null)
    {
        var id = GetEntityTemplateId();
        if (id != null) model.EntityTemplates?.getEntityTemplateByName(id);
        model.Get<IHud>().DisplayGrants(new List<Grant> { this }, title, contextLine);
    }

    public override string ToString() => (GrantType ?? "(none)") + " " + EntityTemplateId + " x" + JsonValues.Num(Quantity);
}
