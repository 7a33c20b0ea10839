/*
 * Indexes a roster once, in the constructor, and then answers which cards can evolve, with whom
 * and into what. The passes depend on their order: wildcards are grouped first, recipes are
 * gathered by template id, those recipes are turned into two-way partner links, and only then is
 * each card tested against the links and the wildcards. The lists are not refreshed when the
 * roster changes, so a new instance is needed after cards come or go. The query methods read these
 * tables, though the result lookup also goes to the entity templates.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// Which heroes of a roster evolve now, with whom, and into what: built from the roster's evolve components each time
/// the evolve ritual opens. Wildcards stand in as the partner of any hero of their rarity tier and affinity.
/// </summary>
public sealed class EvolveRecipes
{
    public static readonly string[] Affinities = ["white", "black", "green", "blue", "red"];

    public sealed record EvolveRecipeData(List<string> RecipesThatMakeMe, List<string> RecipesIParticipateIn);

    /// <summary>
    /// Keyed by internal rarity name, then affinity. A missing rarity is filed under "X" and a
    /// missing affinity under "", and WildcardsFor must use the same fallbacks to find them.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, List<GameObject>>> WildCards = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EvolveRecipeData> RecipeTable = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> Partners = new(StringComparer.Ordinal);
    public readonly List<GameObject> Evolvable = new();
    public readonly List<GameObject> PartiallyEvolvable = new();
    private readonly Deck _deck;

    public EvolveRecipes(Deck deck)
    {
        _deck = deck;
        var nonCommanders = deck.GetNonCommandersInDeck();
        foreach (var card in nonCommanders)
        {
            if (card.GetComponent<EvolveComponent>() is not { IsWildcard: true } evolve) continue;
            string rarity = card.GetStats()?.RarityNameInternal ?? "X";
            // A perfect wildcard is listed under all five affinities, an ordinary one only under
            // its own.
            var served = evolve.IsPerfectWildcard ? Affinities : [card.GetStats()?.Affinity ?? ""];
            if (!WildCards.TryGetValue(rarity, out var byAffinity)) WildCards[rarity] = byAffinity = new(StringComparer.Ordinal);
            foreach (var a in served)
            {
                if (!byAffinity.TryGetValue(a, out var list)) byAffinity[a] = list = new();
                list.Add(card);
            }
        }
        foreach (var card in nonCommanders)
        {
            string t = card.GetEntityTemplateId() ?? "";
            if (card.GetComponent<EvolveComponent>() is not { } evolve)
            {
                GameLog.warn(t + " had no evolve data", DeckRituals.Section);
                continue;
            }
            // Cards sharing a template share one entry, taken from the first of them.
            if (!RecipeTable.ContainsKey(t)) RecipeTable[t] = Copy(evolve);
            foreach (var n in evolve.RecipesIParticipateIn ?? [])
            {
                if (n == null || RecipeTable.ContainsKey(n)) continue;
                // The result card need not be in the roster. Its own recipes are loaded because
                // they name the pairs that the next pass links.
                if (GameContext.Of(deck.Host).EntityTemplates?.getEntityTemplateByName(n, true)?.GetComponent<EvolveComponent>() is { } result) RecipeTable[n] = Copy(result);
            }
        }
        foreach (var data in RecipeTable.Values)
            foreach (var recipe in data.RecipesThatMakeMe)
            {
                // "A,B" links A to B and B to A, while "A,A" makes A its own partner once. Parts
                // after the second are ignored.
                var f = recipe.Split(',');
                if (f.Length < 2) continue;
                Add(f[0], f[1]);
                Add(f[1], f[0]);
            }
        foreach (var card in deck.GetAllCardsInDeck())
            if (CanEvolveNow(card)) Evolvable.Add(card);
        foreach (var card in nonCommanders)
            if (RecipeTable.TryGetValue(card.GetEntityTemplateId() ?? "", out var d) && d.RecipesIParticipateIn.Count > 0 && !Evolvable.Contains(card))
                PartiallyEvolvable.Add(card);
    }

    /// <summary>
    /// Null lists become empty and null results are dropped, so readers of the table need no null
    /// checks.
    /// </summary>
    private static EvolveRecipeData Copy(EvolveComponent c) => new([.. c.RecipesThatMakeMe ?? []], [.. (c.RecipesIParticipateIn ?? []).OfType<string>()]);

    private void Add(string p, string q)
    {
        if (!Partners.TryGetValue(p, out var list)) Partners[p] = list = new();
        if (!list.Contains(q)) list.Add(q);
    }

    private bool CanEvolveNow(GameObject card)
    {
        string t = card.GetEntityTemplateId() ?? "";
        if (!Partners.TryGetValue(t, out var partners)) return false;
        // A card whose partner is its own template counts itself, so two copies are needed; for a
        // different template one is enough.
        foreach (var p in partners)
            if (_deck.GetEntityTemplateCountInDeck(p) >= (p == t ? 2 : 1)) return true;
        // Reached only by templates with a partner link, so a wildcard alone does not make a card
        // without recipes evolvable.
        return WildcardsFor(card) is { Count: > 0 };
    }

    private List<GameObject>? WildcardsFor(GameObject card)
    {
        var stats = card.GetStats();
        return WildCards.TryGetValue(stats?.RarityNameInternal ?? "X", out var byAffinity) && byAffinity.TryGetValue(stats?.Affinity ?? "", out var list) ? list : null;
    }

    /// <summary>The cards the card can be evolved with now (never itself).</summary>
    public List<GameObject> GetEvolutionPartners(GameObject card)
    {
        var result = new List<GameObject>();
        string t = card.GetEntityTemplateId() ?? "";
        if (Partners.TryGetValue(t, out var partners))
            foreach (var h in Evolvable)
                if (h != card && partners.Contains(h.GetEntityTemplateId() ?? "")) result.Add(h);
        if (DeckRituals.IsWildcard(card)) return result;
        // Wildcards are added from their own index because one without recipe links never enters
        // Evolvable. The Contains check stops a card from being listed twice.
        foreach (var w in WildcardsFor(card) ?? [])
            if (w != card && !result.Contains(w)) result.Add(w);
        return result;
    }

    /// <summary>
    /// Hands out the stored list itself when there is one, so changing it would change the partner
    /// links.
    /// </summary>
    public List<string> GetPotentialEvolutionPartners(GameObject card) =>
        Partners.TryGetValue(card.GetEntityTemplateId() ?? "", out var list) ? list : new List<string>();

    /// <summary>The template a pair makes: a wildcard beside an ordinary hero gives that hero's first result; else the first shared result whose recipe names the pair.</summary>
    public string? GetEvolutionResult(string a, string b)
    {
        var templates = GameContext.Of(_deck.Host).EntityTemplates;
        var ea = templates?.getEntityTemplateByName(a, true)?.GetComponent<EvolveComponent>();
        var eb = templates?.getEntityTemplateByName(b, true)?.GetComponent<EvolveComponent>();
        bool wa = ea?.IsWildcard == true, wb = eb?.IsWildcard == true;
        // Exactly one of the two is a wildcard here; a pair of wildcards goes through the recipe
        // search below.
        if (wa != wb) return (wa ? eb : ea)?.RecipesIParticipateIn?.OfType<string>().FirstOrDefault();
        if (!Partners.ContainsKey(a) || !Partners.ContainsKey(b)) return null;
        if (!RecipeTable.TryGetValue(a, out var da) || !RecipeTable.TryGetValue(b, out var db)) return null;
        // Candidates follow a's order. If a lists X, Y and b lists Y, X, and both recipes name the
        // pair, (a, b) gives X but (b, a) gives Y.
        foreach (var candidate in da.RecipesIParticipateIn.Where(db.RecipesIParticipateIn.Contains))
        {
            if (!RecipeTable.TryGetValue(candidate, out var dc)) continue;
            foreach (var recipe in dc.RecipesThatMakeMe)
            {
                var f = recipe.Split(',');
                if (f.Length >= 2 && ((f[0] == a && f[1] == b) || (f[0] == b && f[1] == a))) return candidate;
            }
        }
        return null;
    }
}
