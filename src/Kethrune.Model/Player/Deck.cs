using Kethrune.Content;
using Kethrune.Rules;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// The player's hero roster: every owned card is on the bench or in the squad. Built from the init reply's
/// "deck"; every change is applied here at once and reported by its own queued call.
/// </summary>
/// <remarks>
/// Commanders are recognised by one test everywhere: the card's statistics say <c>IsCommander</c>. The commander
/// caches (the squad's and the primary commander's) are dropped by every operation that changes the squad.
/// </remarks>
public sealed class Deck : Behaviour, IDeck
{
    public const string LIBRARY_CAPACITY = "e_resource_library_capacity";
    private const string Section = "Deck";
    // The roster's host's services: two games in one process each ask their own.
    private ModelServices Model => ModelServices.Of(Host);

    public List<GameObject> Bench = new();
    public Squad Squad = new();
    public GameObject? SquadGO;
    public GameObject? BenchGO;
    private GameObject? m_primaryCommander;

    public event SquadContentsChanged? OnSquadContentsChanged;
    public event SlotContentsChanged? OnSlotContentsChanged;

    /// <summary>
    /// A roster on a new "Deck" object under the signed-in player's "GameState" object (or a new one), loaded from
    /// the init reply's "deck" object and made the current roster.
    /// </summary>
    public static Deck FromServerData(Dictionary<string, object?>? deck) => FromServerData(deck, null);

    public static Deck FromServerData(Dictionary<string, object?>? deck, GameObject? parent)
    {
        // Without a parent the roster goes beside the running host's player.
        parent ??= (EngineHost.CurrentOrNull is { } host ? ModelServices.Of(host).Player?.gameObject.Parent : null) ?? new GameObject("GameState");
        var roster = parent.AddChild("Deck").AddComponent<Deck>();
        ModelServices.Of(roster.Host).Deck = roster;
        GameServices.Register<IDeck>(roster);
        roster.loadFromServerData(deck, true);
        return roster;
    }

    protected override void OnDestroy()
    {
        GameServices.Registry.Unregister<IDeck>(this);
        if (ReferenceEquals(ModelServices.Of(Host).Deck, this)) ModelServices.Of(Host).Deck = null;
    }

    // ---- loading ----

    /// <summary>Builds the bench (only for the signed-in player) and the squad from a "deck" object.</summary>
    public void loadFromServerData(Dictionary<string, object?>? deck, bool currUser)
    {
        Bench = new List<GameObject>();
        BenchGO = gameObject.AddChild("Bench");
        SquadGO = gameObject.AddChild("Squad");
        Squad = new Squad { Deck = this };
        m_primaryCommander = null;
        if (deck == null) GameLog.error("The init reply has no \"deck\"; the roster starts empty", Section);

        if (currUser && deck != null)
        {
            if (deck.GetValueOrDefault("bench") is List<object?> bench)
            {
                foreach (var entry in bench)
                {
                    var card = HeroCardLoader.Build(entry);
                    if (card == null) continue;
                    if (card.GetStats() is { } stats) stats.IsPlayerOwned = true;
                    card.Name = (entry as Dictionary<string, object?>)?.GetValueOrDefault("template_name") as string ?? card.Name;
                    card.SetParent(BenchGO);
                    Bench.Add(card);
                }
            }
            else GameLog.error("The roster's \"bench\" is missing or not a list; the bench starts empty", Section);
        }

        var squad = deck?.GetSubtree("squad");
        if (squad == null)
        {
            if (deck != null) GameLog.error("The roster's \"squad\" is missing or not an object; the squad starts empty", Section);
            squad = new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        Squad.loadFromServerData(squad, currUser);
    }

    // ---- commanders ----

    public GameObject? Commander => Squad.Commander;

    public int CommanderLevel => Commander is { } c ? Model.Get<IHeroCardRules>().GetLevel(c) : 0;

    /// <summary>
    /// The hero picked at the first start, found by <see cref="Squad.primaryCommanderId"/> in the squad, then on the
    /// bench; without an id, the squad's commander. A cached card is used only while the roster still holds it
    /// under that id.
    /// </summary>
    public GameObject? PrimaryCommander
    {
        get
        {
            string? id = Squad.primaryCommanderId;
            if (id == null) return Commander;
            var cached = m_primaryCommander;
            if (cached != null && cached.IsAlive && cached.GetKethruneEntityId() == id && Holds(cached)) return cached;
            m_primaryCommander = FindCard(id);
            return m_primaryCommander;
        }
    }

    public string PrimaryCommanderAffinity => PrimaryCommander.GetStats()?.Affinity ?? "";

    public string CommanderAffinity => Commander.GetStats()?.Affinity ?? "";

    /// <summary>Drops both commander caches; called by every change of the squad or of the primary commander.</summary>
    private void CommandersChanged()
    {
        Squad.MarkDirty();
        m_primaryCommander = null;
    }

    // ---- counts and lookups ----

    public int CardCount => Bench.Count + Squad.Cards.Count;

    public int NumCards => CardCount;

    public bool IsFull => ModelServices.Of(Host).Player is { } p && p.GetResourceValue(LIBRARY_CAPACITY) <= CardCount;

    public bool InSquad(GameObject? card) => card != null && Squad.Cards.Contains(card);

    public bool Holds(GameObject card) => Bench.Contains(card) || Squad.Cards.Contains(card);

    public GameObject? GetCardFromBench(string? entityId)
    {
        foreach (var c in Bench)
            if (c.GetKethruneEntityId() == entityId) return c;
        return null;
    }

    /// <summary>The first card with the entity id, squad first, then bench.</summary>
    public GameObject? FindCard(string? entityId)
    {
        foreach (var c in Squad.Cards)
            if (c.GetKethruneEntityId() == entityId) return c;
        return GetCardFromBench(entityId);
    }

    public List<GameObject> GetAllCardsInDeck()
    {
        var all = new List<GameObject>(CardCount);
        foreach (var c in Bench)
            if (c != null) all.Add(c);
        foreach (var c in Squad.Cards)
            if (c != null) all.Add(c);
        return all;
    }

    public List<GameObject> GetAllCardsSorted(bool considerEvents)
    {
        var all = GetAllCardsInDeck();
        all.Sort(considerEvents ? CompareCardsByLevelAndRarityWithEvents : CompareCardsByLevelAndRarity);
        return all;
    }

    /// <summary>Sorts the bench itself and returns it.</summary>
    public List<GameObject> GetBenchSorted()
    {
        Bench.Sort(CompareCardsByLevelAndRarity);
        return Bench;
    }

    public List<GameObject> GetNonCommandersInDeck()
    {
        var list = new List<GameObject>();
        foreach (var c in GetAllCardsSorted(false))
            if (c.GetStats() is { IsCommander: false }) list.Add(c);
        return list;
    }

    public int GetEntityTemplateCountInDeck(string templateId)
    {
        int n = 0;
        foreach (var c in GetAllCardsInDeck())
            if (c.GetEntityTemplateId() == templateId) n++;
        return n;
    }

    public int CountCardsOfTemplate(string templateId) => GetEntityTemplateCountInDeck(templateId);

    public IReadOnlyList<ISlot> SquadSlots => Squad.Slots.Select(s => (ISlot)new RosterSlot(s)).ToList();

    /// <summary>A new card joins the end of the bench; no event, as the features that create cards expect.</summary>
    public void AddToBench(GameObject card) => Bench.Add(card);

    // ---- changes ----

    /// <summary>
    /// Takes a card out of the bench or the squad (its units stay, empty). The card object is the caller's.
    /// </summary>
    public bool RemoveCard(GameObject card, bool dirtySquad)
    {
        bool removed = Bench.Remove(card);
        if (!removed && Squad.Cards.Remove(card))
        {
            removed = true;
            foreach (var s in Squad.Slots)
            {
                if (!ReferenceEquals(s.EntityInstance, card)) continue;
                s.EntityInstance = null;
                s.EntityId = null;
            }
        }
        if (removed) CommandersChanged();
        if (dirtySquad) SignalSquadDirty();
        return removed;
    }

    /// <summary>
    /// Applies the squad screen's complete line-up (entity id → slot index) to the formation in use: an entry whose
    /// card is already placed is left alone; otherwise the unit on its index goes back to the bench and the entry's
    /// bench card takes a new unit there.
    /// </summary>
    public void ChangeSquadLineup(IReadOnlyDictionary<string, int> lineup)
    {
        var effect = DeviceEffect.Begin();
        var formation = Squad.SquadConfiguration;
        bool commander = false;
        int lastSlotIndex = 0;
        foreach (var (entityId, slotIndex) in lineup)
        {
            bool placed = false;
            Slot? target = null;
            foreach (var s in Squad.Slots)
            {
                if (s.EntityId == entityId) { placed = true; break; }
                if (s.SlotIndex == slotIndex) { target = s; break; }
            }
            if (placed) continue;
            if (target != null)
            {
                var leaving = Squad.Cards.FirstOrDefault(c => c.GetKethruneEntityId() == target.EntityId);
                if (leaving != null)
                {
                    Bench.Add(leaving);
                    Squad.Cards.Remove(leaving);
                }
                Squad.Slots.Remove(target);
            }
            lastSlotIndex = slotIndex;
            var card = GetCardFromBench(entityId);
            if (card == null) continue;
            if (Place(card, formation, slotIndex) && card.isCommander()) commander = true;
        }
        CommandersChanged();
        string? formationId = formation?.GetEntityTemplateId() ?? Squad.SquadConfigurationEntityId;
        if (formation != null) Squad.SquadConfigurationEntityId = formation.GetEntityTemplateId();
        QueueSave(formationId, lineup, commander, effect);
        SignalSlotDirty(lastSlotIndex);
    }

    /// <summary>
    /// Publishes a whole line-up for a formation: every squad card goes back to the bench, then each entry's bench
    /// card takes a new unit at its index.
    /// </summary>
    public void persistSquadConfiguration(SquadConfigurationComponent? formation, IReadOnlyDictionary<string, int> lineup)
    {
        var effect = DeviceEffect.Begin();
        bool commander = Lay(formation, lineup);
        QueueSave(Squad.SquadConfigurationEntityId, lineup, commander, effect);
    }

    /// <summary>A line-up the server refused to replace gets its place back, with no call of its own.</summary>
    public void RestoreLineup(string? formationId, IReadOnlyDictionary<string, int> lineup)
    {
        Squad.SquadConfigurationEntityId = formationId;
        Lay(Squad.SquadConfiguration, lineup);
    }

    // Every squad card back to the bench, then each entry's bench card on a new unit at its index; true when a
    // commander is among them.
    private bool Lay(SquadConfigurationComponent? formation, IReadOnlyDictionary<string, int> lineup)
    {
        Bench.AddRange(Squad.Cards);
        Squad.Cards.Clear();
        Squad.Slots = new List<Slot>();
        bool commander = false;
        foreach (var (entityId, slotIndex) in lineup)
        {
            var card = GetCardFromBench(entityId);
            if (card == null) continue;
            if (Place(card, formation, slotIndex) && card.isCommander()) commander = true;
        }
        Squad.SquadConfigurationEntityId = formation?.GetEntityTemplateId() ?? Squad.SquadConfigurationEntityId;
        // A new formation may put another commander in the commander's place.
        CommandersChanged();
        SignalSquadDirty();
        return commander;
    }

    // Moves a bench card into a new unit on the formation's place of the index. A place the formation lacks takes no
    // unit, as a stored squad loads and as the server's replay fights it: the card stays on the bench.
    private bool Place(GameObject card, SquadConfigurationComponent? formation, int slotIndex)
    {
        var config = formation?.GetSlotConfigurationByIndex(slotIndex);
        if (config == null)
        {
            GameLog.error("Slot index " + slotIndex + " is no place of " + (formation?.GetEntityTemplateId() ?? "the squad's formation")
                          + "; the card stays on the bench", Section);
            return false;
        }
        var slot = new Slot { Squad = Squad };
        slot.loadFromEntity(card, config);
        Bench.Remove(card);
        Squad.Slots.Add(slot);
        Squad.Cards.Add(card);
        return true;
    }

    private void QueueSave(string? formationId, IReadOnlyDictionary<string, int> lineup, bool commander, DeviceEffect effect)
    {
        var save = new SaveSquadConfigurationTransaction(formationId, lineup);
        if (commander)
        {
            Model.Get<IGuildPresence>().MarkLeaderboardForUpdate();
            save.SuccessCallback = _ => updatePvpIds();
        }
        PlayerTransactions.Queue(save, effect);
    }

    public void SignalSquadDirty() => OnSquadContentsChanged?.Invoke();

    public void SignalSlotDirty(int slotIndex) => OnSlotContentsChanged?.Invoke(slotIndex);

    public void updatePvpIds() => Model.Get<IPvpUpdates>().RefreshPvpIds();

    /// <summary>
    /// The first commander: a new card of the template in the commander's place (index 0, back row), made the
    /// primary commander. The caller sets the success callback and queues the returned call; null when the template
    /// is unknown.
    /// </summary>
    public PickInitialHeroTransaction? PickInitialHero(string templateId)
    {
        var card = ModelServices.Of(Host).EntityTemplates?.createEntityByName(templateId);
        if (card == null)
        {
            GameLog.error("Cannot pick the first commander " + templateId + ": no such template", Section);
            return null;
        }
        var slot = new Slot { Squad = Squad };
        slot.loadFromEntity(card, new SlotConfiguration { SlotIndex = 0, Commander = true, RowPosition = Squad.ORIENTATION_BACK });
        Squad.Slots.Add(slot);
        Squad.Cards.Add(card);
        Squad.primaryCommanderId = card.GetKethruneEntityId();
        CommandersChanged();
        return new PickInitialHeroTransaction(card.GetKethruneEntityId() ?? "", templateId);
    }

    /// <summary>Takes back a first pick the server refused: its slot and card leave the squad, and no commander is primary.</summary>
    public void ForgetInitialPick(string? entityId)
    {
        if (string.IsNullOrEmpty(entityId)) return;
        Squad.Slots.RemoveAll(s => s.EntityId == entityId);
        var card = Squad.Cards.Find(c => c.GetKethruneEntityId() == entityId);
        if (card != null)
        {
            Squad.Cards.Remove(card);
            card.Destroy();
        }
        if (Squad.primaryCommanderId == entityId) Squad.primaryCommanderId = null;
        CommandersChanged();
    }

    /// <summary>A new card of the template on the bench, under the given entity id when there is one; queues nothing.</summary>
    public string? AddInitialCard(string templateId, string? entityId)
    {
        var card = ModelServices.Of(Host).EntityTemplates?.createEntityByName(templateId);
        if (card == null) return null;
        var root = card.GetComponent<Kethrune.Content.KethruneGameObjectComponent>();
        if (root != null && !string.IsNullOrEmpty(entityId)) root.EntityId = entityId;
        Bench.Add(card);
        return card.GetKethruneEntityId();
    }

    /// <summary>Developer tool: a level-1 card of the template on the bench, told to the server; the caller shows it.</summary>
    public GameObject? AddTestCard(string templateId)
    {
        var card = ModelServices.Of(Host).EntityTemplates?.createEntityByName(templateId);
        if (card == null) return null;
        Model.Get<IHeroCardRules>().ResetToLevelOne(card);
        (ModelServices.Of(Host).Deck ?? this).Bench.Add(card);
        PlayerTransactions.Queue(new AdminCreateTestCardTransaction(card.GetKethruneEntityId(), templateId));
        return card;
    }

    /// <summary>Every bench card, then every squad card, releases its loaded art.</summary>
    public void UnloadAllCards()
    {
        var roster = Model.Get<IHeroRoster>();
        foreach (var c in Bench) roster.UnloadCardAssets(c);
        foreach (var c in Squad.Cards) roster.UnloadCardAssets(c);
    }

    // ---- order ----

    /// <summary>Higher rarity first, then higher level, then template id descending (ordinal, so the order is the same on every device).</summary>
    public static int CompareCardsByLevelAndRarity(GameObject a, GameObject b)
    {
        int ra = a.GetStats()?.Rarity ?? 0, rb = b.GetStats()?.Rarity ?? 0;
        if (ra != rb) return ra < rb ? 1 : -1;
        var cards = ModelServices.Of(a.Host).Get<IHeroCardRules>();
        int la = cards.GetLevel(a), lb = cards.GetLevel(b);
        if (la != lb) return la < lb ? 1 : -1;
        return string.CompareOrdinal(b.GetEntityTemplateId(), a.GetEntityTemplateId());
    }

    /// <summary>Heroes named by the primary, then the secondary event's script first; then the roster order.</summary>
    public static int CompareCardsByLevelAndRarityWithEvents(GameObject a, GameObject b)
    {
        var player = ModelServices.Of(a.Host).Player;
        string ta = a.GetEntityTemplateId() ?? "", tb = b.GetEntityTemplateId() ?? "";
        foreach (var ev in new[] { player?.PrimaryEvent, player?.SecondaryEvent })
        {
            if (ev == null) continue;
            bool ina = ev.IsHeroInEventScript(ta), inb = ev.IsHeroInEventScript(tb);
            if (ina && !inb) return -1;
            if (inb && !ina) return 1;
        }
        return CompareCardsByLevelAndRarity(a, b);
    }

    // ---- debug ----

    public string GetCardEntityIds()
    {
        var sb = new System.Text.StringBuilder("Deck::GetCardEntityIds() : ");
        sb.Append("  SQUAD: ");
        foreach (var c in Squad.Cards) sb.Append(c.GetKethruneEntityId()).Append("  ");
        sb.Append("  BENCH: ");
        foreach (var c in Bench) sb.Append(c.GetKethruneEntityId()).Append("  ");
        return sb.ToString();
    }

    public void Describe()
    {
        GameLog.debug("================", Section);
        GameLog.debug("Deck", Section);
        GameLog.debug("================", Section);
        GameLog.debug("Squad", Section);
        Squad.Describe();
        GameLog.debug("Bench", Section);
        foreach (var c in Bench) c.Describe();
    }
}
