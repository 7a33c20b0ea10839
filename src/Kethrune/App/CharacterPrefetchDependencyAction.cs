/*
 * Asks the look component of each squad card for a figure and a portrait. Execute enters each look
 * in a waiting list and sends the request, the two ready callbacks take entries out again, and
 * CheckDone completes the step when it finds both lists empty.
 */
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Core;
using Kethrune.Heroes;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Loads the figure and portrait of every squad card before the first scene, and completes once all have
/// arrived, exactly once. A card without a look component is skipped with a log line.
/// </summary>
public sealed class CharacterPrefetchDependencyAction : StartupStep
{
    private const string Section = "CharacterPrefetch";

    /// <summary>
    /// Looks whose figure is still awaited. A look requested twice is listed twice, and each answer
    /// removes one entry.
    /// </summary>
    public readonly List<ICharacterLook> LoadingChars = new();
    public readonly List<ICharacterLook> LoadingChiclets = new();
    public bool hasFinished;

    public override string Name => "CharacterPrefetchDependencyAction";
    public override string FriendlyName => "Loading Squad";
    public override List<string> Dependencies => new()
    {
        "UserIdentityDependencyAction", "LoadUserStateDependencyAction", "ServiceLocatorDependencyAction", "BundlePrefetchDependencyAction",
        "EntityTemplateDependencyAction", "JSONCacheInitDependencyAction", "AchievementLoadDependencyAction", "AssetPrefetchDependencyAction",
        "ExperimentEntitiesDependencyAction", "GameTuningDependencyAction", "GrowthCurveDependencyAction", "LocalizationInitDependencyAction",
        "ManifestLoadDependencyAction",
    };

    public override void Execute()
    {
        GameLog.debug("Executing CharacterPrefetchDependencyAction action", Section);
        var slots = GameServices.Get<IDeck>().SquadSlots;
        if (slots != null)
        {
            // Loops over a copy, so a change to the squad during a request cannot break the
            // enumeration.
            foreach (var slot in slots.ToArray())
            {
                var card = slot?.EntityInstance;
                var look = card == null ? null : LookOf(card);
                if (look == null)
                {
                    GameLog.warn("Squad card " + (slot?.EntityId ?? "?") + " has no look component; not prefetched", Section);
                    continue;
                }
                // Into the list before the request, so a request that answers at once finds it there.
                LoadingChars.Add(look);
                Request(() => look.createCharacter(1.0f, 1, onCharReady), look, LoadingChars);
                LoadingChiclets.Add(look);
                Request(() => look.createChiclet(onChicletReady), look, LoadingChiclets);
            }
        }
        // Finishes the step when no callback is left to do it: no squad, no card with a look, or
        // requests that threw.
        CheckDone();
    }

    private static ICharacterLook? LookOf(GameObject card)
    {
        // The first component that is an ICharacterLook wins; null tells Execute to skip the card.
        foreach (var c in card.Components)
            if (c is ICharacterLook look) return look;
        return null;
    }

    private void Request(Action request, ICharacterLook look, List<ICharacterLook> list)
    {
        try { request(); }
        catch (Exception ex)
        {
            GameLog.error("Prefetch request failed: " + ex.Message, Section);
            // A request that threw may never answer, and its entry would then keep the list from
            // emptying. Completion is not checked here; Execute does that after its loop.
            list.Remove(look);
        }
    }

    public void onCharReady(GameObject? figure, ICharacterLook look)
    {
        // Loaded but hidden until a scene shows it.
        if (figure != null && figure.IsAlive) figure.SetActive(false);
        // Removed even when the figure is null or dead, so a failed load does not hold up the
        // start-up.
        LoadingChars.Remove(look);
        CheckDone();
    }

    public void onChicletReady(GameObject? portrait, ICharacterLook look)
    {
        if (portrait != null && portrait.IsAlive)
        {
            // The portrait is not kept here; it goes back to the hero roster, which hands
            // portraits out.
            GameServices.Get<IHeroRoster>().ReturnPortrait(portrait);
        }
        LoadingChiclets.Remove(look);
        CheckDone();
    }

    private void CheckDone()
    {
        // With one figure and one portrait outstanding, the first answer leaves one entry and
        // returns; the second empties the lists and completes. Later calls stop at hasFinished, so
        // Complete runs once.
        if (hasFinished || LoadingChars.Count > 0 || LoadingChiclets.Count > 0) return;
        hasFinished = true;
        Complete();
    }
}
