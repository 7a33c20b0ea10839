/*
 * Reads, regenerates, limits, grants and spends the player's resources, whatever storage each
 * template's ResourceComponent names. A read through GetResourceValue goes to StoredAmount for the
 * kept figure and, for a regenerating resource, through CheckEnergyTick, which credits the periods
 * elapsed since the entry in Tickers and stores the new total, so a read can change state. Grants
 * clamp between the limits and then write through _setResourceRaw, while ExpendRegenResource
 * refuses a spend that would leave them. Limits and regeneration periods may themselves depend on
 * other resources, which are read by the same path. The time queries read the amount first so that
 * the ticker they measure from is up to date.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Player;

public sealed partial class Player
{
    public const string COINS_COLLECTED = "coins_collected";
    public const string EMBERS_COLLECTED = "embers_collected";

    /// <summary>
    /// Falls back to the given name when there are no templates or the conversion yields null, so
    /// callers get a usable id in either case.
    /// </summary>
    private string Convert(string name) => Templates?.ConvertSpecialResource(name) ?? name;

    /// <summary>
    /// Null covers an empty id, an unknown template and a template without a ResourceComponent
    /// alike. Callers use it to ask whether a linked limit resource really exists before reading
    /// its value.
    /// </summary>
    private ResourceComponent? ResourceOf(string? id) =>
        string.IsNullOrEmpty(id) ? null : Templates?.getEntityTemplateByName(id, true)?.GetComponent<ResourceComponent>();

    // An unset maximum (0) means no fixed cap; a resource that could hold nothing would serve no purpose.
    private static int FixedMax(ResourceComponent rc) => rc.MaxQuantity > 0 ? rc.MaxQuantity : int.MaxValue;

    public double GetResourceValue(string rscName, bool checkRegen) => GetResourceValue(rscName);

    /// <summary>
    /// Returns the stored amount plus the units credited by this very call. With 3 stored and two
    /// periods elapsed, CheckEnergyTick stores 5 and this returns 3 + 2. Unknown or unconfigured
    /// resources log a fatal and count as 0.
    /// </summary>
    public double GetResourceValue(string rscName)
    {
        string id = Convert(rscName);
        var template = Templates?.getEntityTemplateByName(id, true);
        if (template == null)
        {
            GameLog.fatal("Couldn't find a resource identified by " + id);
            return 0;
        }
        var rc = template.GetComponent<ResourceComponent>();
        if (rc == null)
        {
            GameLog.fatal(id + " had no resource configuration to check");
            return 0;
        }
        double amount = StoredAmount(id, rc);
        if (!rc.Regen) return amount;
        return amount + CheckEnergyTick((int)JsonValues.RoundEven(amount), rc, id);
    }

    /// <summary>
    /// The first read of a wallet or inventory resource stores its initial value, so later reads
    /// and writes find an entry. Procedural amounts are the number of items held, and leaderboard
    /// amounts come from the guild, 0 without one.
    /// </summary>
    private double StoredAmount(string id, ResourceComponent rc)
    {
        switch (rc.Storage)
        {
            case ResourceComponent.RESOURCE_LOCATION_WALLET:
                if (!Wallet.Values.TryGetValue(id, out var w)) Wallet.Set(id, w = rc.getInitialValue());
                return w;
            case ResourceComponent.RESOURCE_LOCATION_INVENTORY:
                if (!Inventory.Values.TryGetValue(id, out var item))
                    Inventory.Values[id] = item = new InventoryItem { Resource = id, Quantity = rc.getInitialValue() };
                return item.Quantity;
            case ResourceComponent.RESOURCE_LOCATION_PROCEDURAL:
                return ProceduralInventory.Values.TryGetValue(id, out var items) ? items.Count : 0;
            case ResourceComponent.RESOURCE_LOCATION_LEADERBOARD:
                return Guild?.GetLBCurrency(id) ?? 0;
            default:
                GameLog.fatal("Unknown storage value wallet value for " + id + " : " + rc.Storage);
                return 0;
        }
    }

    /// <summary>Applies the units regenerated since the ticker and returns how many were added.</summary>
    public int CheckEnergyTick(int currentValue, ResourceComponent rc) => CheckEnergyTick(currentValue, rc, rc.GetEntityTemplateId() ?? "");

    private int CheckEnergyTick(int currentValue, ResourceComponent rc, string id)
    {
        // A RegenUpTo of -1 stands for the resource's current maximum; other values are used as
        // they are.
        int upTo = rc.RegenUpTo == -1 ? GetMaxValue(rc) : rc.RegenUpTo;
        // At or above the limit the ticker is left untouched, however old it grows.
        // ExpendRegenResource therefore restarts it when spending from full.
        if (currentValue >= upTo) return 0;
        double period = GetEffectiveRegenRate(rc);
        double now = Now;
        // A resource without a ticker starts its clock now and gains nothing on this call.
        if (!Tickers.TryGetValue(id, out var t)) Tickers[id] = t = now;
        if (!(now > t + period)) return 0;
        int n = 0;
        // Credits one unit per whole period and moves t along with it. With t = 0, a period of
        // 1000 and now = 2500, n ends at 2 and t at 2000, so the remaining 500 ms count towards
        // the next unit.
        while (t + period < now)
        {
            t += period;
            n++;
            // The sum is widened to long so it can't overflow near int.MaxValue. With a period of
            // 0, t never moves and this break is what ends the loop.
            if ((long)currentValue + n >= upTo) break;
        }
        if (n < 1) return 0;
        // Stopping at the limit can leave t far behind. More than a period of leftover time is
        // dropped by restarting at now, otherwise a later spend would be refilled at once from the
        // banked time.
        Tickers[id] = now - t > period ? now : t;
        // Writes raw because GrantResource reads the amount through GetResourceValue, which would
        // come back into this method.
        _setResourceRaw(rc, currentValue + n);
        return n;
    }

    /// <summary>
    /// Returns -1 for an unknown resource, which callers must not take for a real limit.
    /// </summary>
    public int GetMaxValue(string name)
    {
        var rc = ResourceOf(Convert(name));
        return rc == null ? -1 : GetMaxValue(rc);
    }

    /// <summary>
    /// The lower of the fixed maximum and the linked resource's current amount. A fixed 100 with a
    /// linked 80 gives 80, with a linked 120 it stays 100; an unset fixed maximum leaves the linked
    /// amount to decide.
    /// </summary>
    public int GetMaxValue(ResourceComponent rc)
    {
        int max = FixedMax(rc);
        if (ResourceOf(rc.MaxQuantityResource) != null)
        {
            double cap = JsonValues.RoundEven(GetResourceValue(rc.MaxQuantityResource!));
            if (cap < max) max = (int)Math.Max(cap, int.MinValue);
        }
        return max;
    }

    /// <summary>
    /// The mirror of GetMaxValue: the higher of the fixed minimum and the linked resource's amount.
    /// The linked figure is bounded before the cast so that it fits an int.
    /// </summary>
    public int GetMinValue(ResourceComponent rc)
    {
        int min = rc.MinQuantity;
        if (ResourceOf(rc.MinQuantityResource) != null)
        {
            double floor = JsonValues.RoundEven(GetResourceValue(rc.MinQuantityResource!));
            if (floor > min) min = (int)Math.Min(floor, int.MaxValue);
        }
        return min;
    }

    /// <summary>
    /// Unlike GetMaxValue, a linked resource replaces the fixed maximum instead of competing with
    /// it, and an unset maximum comes back as 0. A fixed 100 with a linked 120 gives 120 here.
    /// </summary>
    public double GetResourceCapacity(string resourceName)
    {
        var rc = ResourceOf(Convert(resourceName));
        if (rc == null)
        {
            GameLog.error("Could not find resource capacity for id: " + resourceName, Section);
            return 0;
        }
        return ResourceOf(rc.MaxQuantityResource) != null ? GetResourceValue(rc.MaxQuantityResource!) : rc.MaxQuantity;
    }

    /// <summary>
    /// Looks the name up as given, without Convert. Returns -1 when there is no such resource, so a
    /// negative result is not a period.
    /// </summary>
    public int GetEffectiveRegenRate(string name)
    {
        var template = Templates?.getEntityTemplateByName(name, true);
        if (template == null)
        {
            GameLog.warn(name + " - couldn't find an ET by this name", Section);
            return -1;
        }
        var rc = template.GetComponent<ResourceComponent>();
        if (rc == null)
        {
            GameLog.warn(name + " wasn't a resource", Section);
            return -1;
        }
        return GetEffectiveRegenRate(rc);
    }

    /// <summary>
    /// The length of one regeneration period in milliseconds, or -1000 for a resource that doesn't
    /// regenerate. Base 300 s, a linked amount of 60, bounds of 200 to 400 and a bonus of 50 give
    /// 240, then 190 s, so 190000.
    /// </summary>
    public int GetEffectiveRegenRate(ResourceComponent rc)
    {
        string id = rc.GetEntityTemplateId() ?? "";
        if (!rc.Regen)
        {
            GameLog.warn("Resource " + id + " doesn't regen", Section);
            return -1000;
        }
        double seconds = rc.RegenDurationSecondsBase;
        if (!string.IsNullOrEmpty(rc.RegenDurationResource) && Templates?.getEntityTemplateByName(rc.RegenDurationResource, true) != null)
            seconds -= JsonValues.RoundEven(GetResourceValue(rc.RegenDurationResource));
        // The upper bound is applied last and wins if the two bounds conflict.
        seconds = Math.Min(Math.Max(seconds, rc.RegenDurationSecondsMin), rc.RegenDurationSecondsMax);
        // The bonus is cut to whole seconds and taken off after the bounds, so it can bring the
        // period below RegenDurationSecondsMin, though not below 0.
        double bonus = Math.Truncate(Model.Get<IVipManager>().CheckRegenBonus(id, (int)seconds));
        return (int)Math.Clamp(Math.Max(seconds - bonus, 0) * 1000, 0, int.MaxValue);
    }

    /// <summary>
    /// Shared check for the two time queries. The component may be used only after a true result:
    /// on false it is null, even though the id has been set.
    /// </summary>
    private bool RegenConfig(string resourceName, out ResourceComponent rc, out string id)
    {
        id = Convert(resourceName);
        rc = null!;
        var template = Templates?.getEntityTemplateByName(id, true);
        if (template == null)
        {
            GameLog.fatal("Couldn't find a resource identified by " + id);
            return false;
        }
        var found = template.GetComponent<ResourceComponent>();
        if (found == null)
        {
            GameLog.fatal(id + " had no resource configuration to check");
            return false;
        }
        if (!found.Regen)
        {
            GameLog.fatal(id + " doesn't regen");
            return false;
        }
        rc = found;
        return true;
    }

    /// <summary>
    /// Milliseconds until the next unit, -1 when the amount is at or above the maximum, and 0 when
    /// the unit is due or the resource can't be used.
    /// </summary>
    public int GetTimeUntilNextTick(string resourceName)
    {
        if (!RegenConfig(resourceName, out var rc, out var id)) return 0;
        // This read credits the units already due and moves the ticker, so it must come before the
        // ticker is looked up below.
        double amount = JsonValues.RoundEven(GetResourceValue(id));
        if (amount >= GetMaxValue(rc)) return -1;
        double now = Now;
        if (!Tickers.TryGetValue(id, out var t)) Tickers[id] = t = now;
        double left = t + GetEffectiveRegenRate(rc) - now;
        return left > 0 ? (int)Math.Min(JsonValues.RoundEven(left), int.MaxValue) : 0;
    }

    /// <summary>
    /// Counts the missing units in whole periods from the ticker, not from now. With 3 of 5 held, a
    /// period of 60000 and a ticker 20000 ms old, the answer is 2 * 60000 - 20000 = 100000.
    /// </summary>
    public int GetTimeUntilFull(string resourceName)
    {
        if (!RegenConfig(resourceName, out var rc, out var id)) return 0;
        double amount = JsonValues.RoundEven(GetResourceValue(id));
        // Any RegenUpTo below 1 means the maximum here.
        int upTo = rc.RegenUpTo < 1 ? GetMaxValue(rc) : rc.RegenUpTo;
        double missing = upTo - amount;
        if (missing <= 0) return 0;
        double now = Now;
        if (!Tickers.TryGetValue(id, out var t)) Tickers[id] = t = now;
        double left = t + missing * GetEffectiveRegenRate(rc) - now;
        return left > 0 ? (int)Math.Min(JsonValues.RoundEven(left), int.MaxValue) : 0;
    }

    public void GrantResource(string resourceName, double amount) => GrantResource(resourceName, amount, false);

    /// <summary>
    /// Adds the amount, or takes it away when negative, and keeps the result within the limits; the
    /// flag lifts only the upper one. A name without a resource template is ignored silently.
    /// </summary>
    public void GrantResource(string rscName, double amount, bool bypassWalletCap)
    {
        string id = Convert(rscName);
        var template = Templates?.getEntityTemplateByName(id);
        var rc = template?.GetComponent<ResourceComponent>();
        if (rc == null) return;

        // Reading first settles pending regeneration, so the grant builds on the current amount.
        double old = GetResourceValue(id);
        double target = JsonValues.RoundEven(old + amount);
        double cap = FixedMax(rc);
        if (ResourceOf(rc.MaxQuantityResource) != null)
        {
            double c = GetResourceValue(rc.MaxQuantityResource!);
            if (c < cap) cap = c;
        }
        double floor = rc.MinQuantity;
        if (ResourceOf(rc.MinQuantityResource) != null)
        {
            double f = GetResourceValue(rc.MinQuantityResource!);
            if (f > floor) floor = f;
        }
        // The floor comes after the cap and wins if they conflict. From 95, a grant of 10 under a
        // cap of 100 gives 100, or 105 with the bypass.
        double value = target > cap && !bypassWalletCap ? cap : target;
        if (value < floor) value = floor;

        // Progress counts what was really added after clamping: 95 plus 10 under a cap of 100
        // reports 5. A loss reports 0.
        if (id == ResourceComponent.RESOURCE_COINS)
            Model.Get<IAchievementManager>().UpdateAchievementProgress(COINS_COLLECTED, Math.Max(value - old, 0), old);
        else if (id == ResourceComponent.RESOURCE_EMBERS)
            Model.Get<IAchievementManager>().UpdateAchievementProgress(EMBERS_COLLECTED, Math.Max(value - old, 0), old);

        _setResourceRaw(rc, value);

        if (amount > 0 && template!.GetComponent<Kethrune.Content.GearComponent>() is { } gear)
            Model.Get<IAnalytics>().Count("Gear.Find." + gear.GearType + "." + gear.RarityAbbrev, id);

        // These follow-ups run after the new amount is stored. An energy grant equal to the cap is
        // treated as a full refill, which is how RefillEnergy asks for one.
        if (id == ResourceComponent.RESOURCE_SQUAD_CAP) Model.Get<IAchievementManager>().CheckAchievement(id);
        else if (id == ResourceComponent.RESOURCE_HONOR) Model.Get<IPvpUpdates>().ReportHonor(value);
        else if (id == ResourceComponent.RESOURCE_ENERGY && amount == cap) Model.Get<IHud>().PlayEnergyRefill();
    }

    /// <summary>An answer's "wallet": the server's amounts of those resources become the device's.</summary>
    public void TakeServerAmounts(Dictionary<string, object?>? wallet)
    {
        if (wallet == null) return;
        // Entries that aren't numbers are skipped. The amounts replace what is held, with no
        // limits applied and no achievement progress.
        foreach (var (resource, amount) in wallet)
            if (amount is double or long or int or decimal) _setResourceRaw(resource, JsonValues.ToDouble(amount));
    }

    public void _setResourceRaw(string resourceName, double value)
    {
        var rc = ResourceOf(resourceName);
        if (rc == null)
        {
            GameLog.warn("Tried to set unknown resource " + resourceName, Section);
            return;
        }
        _setResourceRaw(rc, value);
    }

    /// <summary>
    /// Overwrites the stored amount without checking limits or touching the ticker, so callers
    /// clamp first. Procedural and leaderboard resources have no case and stay unchanged, since
    /// their amounts come from the item count and the guild.
    /// </summary>
    public void _setResourceRaw(ResourceComponent config, double value)
    {
        string id = config.GetEntityTemplateId() ?? "";
        switch (config.Storage)
        {
            case ResourceComponent.RESOURCE_LOCATION_WALLET:
                Wallet.Set(id, value);
                break;
            case ResourceComponent.RESOURCE_LOCATION_INVENTORY:
                GameLog.info("Adding to inventory: " + id, Section);
                if (Inventory.Values.TryGetValue(id, out var item)) item.Quantity = value;
                else Inventory.Values[id] = new InventoryItem { Resource = id, Quantity = value };
                break;
        }
    }

    /// <summary>
    /// Spends the whole amount or nothing, and returns false without changing the amount when the
    /// result would fall outside the limits.
    /// </summary>
    public bool ExpendRegenResource(string name, double amount)
    {
        var template = Templates?.getEntityTemplateByName(name);
        if (template == null) return false;
        var rc = template.GetComponent<ResourceComponent>();
        if (rc == null)
        {
            GameLog.fatal("Couldn't find resource identified by name " + name);
            return false;
        }
        if (!rc.Regen)
        {
            GameLog.fatal("Resource wasn't regenerating " + name);
            return false;
        }
        // Only whole units can be spent, so a fraction is cut off before the subtraction.
        double current = Math.Truncate(GetResourceValue(name));
        double value = current - amount;
        int max = GetMaxValue(rc);
        if (value > max || value < GetMinValue(rc)) return false;
        // Regeneration counts only while below full, so the first unit spent from full starts the clock.
        if (current == max) Tickers[name] = Now;
        _setResourceRaw(rc, value);
        UpdateResourceUI(name, value);
        // A step on a board (or any spend) moves the moment the store is full again.
        Model.Get<INotifications>().Reschedule();
        return true;
    }

    /// <summary>
    /// Files an item under its resource name and then its own id. Adding the same id again replaces
    /// the entry, so the amount, which is the number of entries, doesn't grow.
    /// </summary>
    public void AppendProceduralResource(string resourceName, string id, Dictionary<string, object?>? data)
    {
        if (!ProceduralInventory.Values.TryGetValue(resourceName, out var items))
            ProceduralInventory.Values[resourceName] = items = new Dictionary<string, ProceduralInventoryItem>(StringComparer.Ordinal);
        // An "id" key wins even when its text is null, which gives an empty string. Otherwise a
        // string under "resource" is used, and failing that an empty string.
        string entityId = data != null && data.TryGetValue("id", out var v) ? JsonValues.Text(v) ?? ""
            : data?.GetValueOrDefault("resource") as string ?? "";
        items[id] = new ProceduralInventoryItem { PersistentData = data, Resource = resourceName, Quantity = 1, EntityID = entityId };
    }

    /// <summary>
    /// The inner table stays behind when its last item goes, so readers must check its count and
    /// not just its presence.
    /// </summary>
    public void RemoveProceduralResource(string resourceName, string id)
    {
        if (ProceduralInventory.Values.TryGetValue(resourceName, out var items)) items.Remove(id);
    }

    public void RefillEnergy()
    {
        // Asks for a full maximum instead of the missing part and lets the cap trim it: 3 of 10
        // becomes 13, then 10. The exact amount also triggers the refill effect in GrantResource.
        GrantResource(ResourceComponent.RESOURCE_ENERGY, GetMaxValue(ResourceComponent.RESOURCE_ENERGY));
        Model.Get<INotifications>().Reschedule();
    }

    public void RefillPvpEnergy() => _setResourceRaw(ResourceComponent.RESOURCE_PVP_ENERGY, GetMaxValue(ResourceComponent.RESOURCE_PVP_ENERGY));

    public void DrainEnergy()
    {
        // Takes away a full maximum and relies on the floor in GrantResource to stop at the
        // minimum.
        GrantResource(ResourceComponent.RESOURCE_ENERGY, -GetMaxValue(ResourceComponent.RESOURCE_ENERGY));
        GrantResource(ResourceComponent.RESOURCE_PVP_ENERGY, -GetMaxValue(ResourceComponent.RESOURCE_PVP_ENERGY));
        Model.Get<INotifications>().Reschedule();
    }

    public void UpdateResourceUI(string name, double amount) => Model.Get<IHud>().UpdateElement(name, amount);

    public void CheckForHudUpdate(ResourceComponent config, double value)
    {
        if (config.GetEntityTemplateId() == ResourceComponent.RESOURCE_COINS) UpdateResourceUI(ResourceComponent.RESOURCE_COINS, Math.Floor(value));
    }

    public void DebugPrintCurrencyCount() =>
        GameLog.info("Player::DebugPrintCurrencyCount()" + " Player Coins: " + JsonValues.Num(GetResourceValue(ResourceComponent.RESOURCE_COINS)) +
                     " Player Embers: " + JsonValues.Num(GetResourceValue(ResourceComponent.RESOURCE_EMBERS)) +
                     " Player Gems: " + JsonValues.Num(GetResourceValue(ResourceComponent.RESOURCE_GEMS)), Section);

    /// <summary>The held experience consumable whose open rule refills the most; null when none is held.</summary>
    public string? MaxXpConsumable
    {
        get
        {
            string? best = null;
            // Starts below any number, so even a refill of 0 can be chosen. The strict comparison
            // further down keeps the first of equal refills.
            double bestRefill = double.NegativeInfinity;
            foreach (var t in TemplatesByTag(Tags.XP_CONSUMABLE))
            {
                var rc = t.GetComponent<ResourceComponent>();
                string? id = t.GetEntityTemplateId();
                if (rc == null || id == null || GetResourceValue(id) <= 0) continue;
                var table = RollTable.FromData(rc.OnOpen);
                foreach (var g in table.Contents)
                    if (g.RefillAmount > bestRefill)
                    {
                        bestRefill = g.RefillAmount;
                        best = id;
                    }
            }
            return best;
        }
    }

    /// <summary>Held gear templates of one kind ("Neck", "Ring", "Charm"); null for another kind.</summary>
    public List<GameObject>? GetGearByType(string gearType)
    {
        string? tag = gearType switch { "Neck" => Tags.GEAR_NECK, "Ring" => Tags.GEAR_RING, "Charm" => Tags.GEAR_CHARM, _ => null };
        if (tag == null) return null;
        var list = new List<GameObject>();
        // Each held resource adds its template once, whatever the quantity; the procedural loop
        // below likewise adds one per resource name, not per item.
        foreach (var item in Inventory.Values.Values)
        {
            var t = Templates?.getEntityTemplateByName(item.Resource, true);
            if (t != null && item.Quantity > 0 && HasTags(t, tag, Tags.GEAR)) list.Add(t);
        }
        foreach (var (res, items) in ProceduralInventory.Values)
        {
            var t = Templates?.getEntityTemplateByName(res, true);
            if (t != null && items.Count > 0 && HasTags(t, tag, Tags.GEAR)) list.Add(t);
        }
        return list;
    }

    public bool HasAvailableCardPacks => Wallet.GetCardPacks().Count > 0;

    private static bool HasTags(GameObject t, string a, string b)
    {
        var root = t.GetComponent<KethruneGameObjectComponent>();
        return root != null && root.HasTag(a) && root.HasTag(b);
    }

    /// <summary>
    /// An empty list stands in for missing templates or a missing index, so callers can loop
    /// without a null check.
    /// </summary>
    private List<GameObject> TemplatesByTag(string tag) => Templates?.Index?.GetEntitiesByTag(tag) ?? new List<GameObject>();
}
