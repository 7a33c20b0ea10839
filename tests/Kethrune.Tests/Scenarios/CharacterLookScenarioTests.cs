/*
 * Checks how character looks get and give back their rigs and portraits, with the client started
 * as a player would start it against a local server. Most tests call StartUp, make an
 * AnimationComponent with Look and wait for its figure with Build. Loading ends in callbacks, so
 * frames must be stepped before results are read, except where a pool or an earlier load answers
 * at once. The reference counts of ServiceLocator.ResourceCache tell whether a look still holds a
 * package. One test replaces the server with one whose content is edited, and another runs two
 * clients in turn on the same server.
 */
using System.Text;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Content.Delivery;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Rigs;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>Character looks through the program's own start-up: packages from the local server, rigs through the resource cache.</summary>
[LongScenario]
public sealed class CharacterLookScenarioTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test of the newer rig disposes this server and puts another in its
    /// place; Dispose then closes whichever is held last.
    /// </summary>
    private LocalServerGame _game;

    public CharacterLookScenarioTests() => _game = new LocalServerGame("kethrune-looks-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    // The title asks for the active events once start-up is done: wait for those calls too, so what follows is alone.
    private static void StartUp(EngineHost host)
    {
        // A player who has not picked a hero yet lands in SelectHeroScene. A client whose player
        // has one goes to TownScene, so this helper would time out there.
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        LocalServerGame.StepUntilEventsSettled(host);
    }

    /// <summary>
    /// Each call creates a new entity, so two looks of one template have separate components and
    /// rigs. A template without the component fails by name here and not as a null later.
    /// </summary>
    private static AnimationComponent Look(string template)
    {
        var entity = ServiceLocator.EntityTemplates!.createEntityByName(template);
        Assert.NotNull(entity);
        return entity!.GetComponent<AnimationComponent>() ?? throw new Xunit.Sdk.XunitException(template + " has no look");
    }

    private static SkeletonRigController Build(EngineHost host, AnimationComponent look, float scale, int size)
    {
        bool ready = false;
        look.createCharacterWithSize(scale, 1, size, _ => ready = true);
        LocalServerGame.StepUntil(host, () => ready, 20);
        // One more frame after the callback, before callers read the rig's vertices, bounds or
        // animation state.
        host.Step();
        return look.Character!;
    }

    [Fact]
    public void EveryHeroAndCommanderTemplateShowsItsOwnRigAndPortrait()
    {
        using var log = new GameLogCapture();
        using var host = LocalServerGame.StartGame();
        StartUp(host);
        var index = ServiceLocator.EntityTemplates!.Index!;
        // A template may carry more than one of the three tags; Distinct keeps it from being
        // loaded and counted twice.
        var ids = index.GetEntitiesByTag("hero").Concat(index.GetEntitiesByTag("commander")).Concat(index.GetEntitiesByTag("look"))
            .Select(t => t.Name).Distinct().ToList();
        Assert.True(ids.Count >= 36);
        var looks = ids.Select(Look).ToList();
        // Sets of looks and not counters: a callback that came twice for one look could not hide
        // another that never came.
        var rigs = new HashSet<AnimationComponent>();
        var portraits = new HashSet<AnimationComponent>();
        var shown = new List<GameObject?>();
        foreach (var look in looks)
        {
            // Every load is requested before any frame is stepped, so the looks load side by side
            // and share the one deadline below.
            look.createCharacterWithSize(1f, 1, 1, c => rigs.Add(c));
            look.createChiclet((p, c) => { portraits.Add(c!); shown.Add(p); });
        }
        // Running out of time does not fail here; the loop just ends, so that the assertion after
        // it can name the looks still missing.
        for (var until = LocalServerGame.Deadline(10); DateTime.UtcNow < until && (rigs.Count < looks.Count || portraits.Count < looks.Count);)
            LocalServerGame.Frame(host);
        // The message ends with the last 3000 characters of the log; Math.Min keeps the slice in
        // range when the log is shorter.
        Assert.True(rigs.Count == looks.Count && portraits.Count == looks.Count,
            "no rig: " + string.Join(", ", looks.Where(l => !rigs.Contains(l)).Select(l => l.AnimatedPrefabName)) +
            "; no portrait: " + string.Join(", ", looks.Where(l => !portraits.Contains(l)).Select(l => l.AnimatedPrefabName)) + "\n" + log.Text[^Math.Min(3000, log.Text.Length)..]);
        host.Step();
        foreach (var look in looks)
        {
            // The original name is filled in when the fallback skin takes a look's place, so null
            // means the look shows its own skin.
            Assert.Null(look.OriginalAnimatedPrefabName);
            var rig = look.Character!;
            Assert.NotNull(rig.skeleton?.Skin);
            Assert.True(rig.cachedQuadCount > 10, look.AnimatedPrefabName + " draws " + rig.cachedQuadCount + " quads");
            Assert.Equal("idle", look.IdleState);
            Assert.NotNull(rig.skeleton!.Data.FindAnimation(look.AbilityCastState3!));
        }
        Assert.All(shown, p => Assert.True(p?.GetComponent<LazySpriteBehavior>()?.Sprite != null));
        Assert.DoesNotContain("Missing", log.Text);
        Assert.DoesNotContain("MissingChiclet", log.Text);
    }

    [Fact]
    public void AViewAtTwoSizesHasBoundsInProportionAndTheBiggerOneUsesTheLargerArt()
    {
        using var host = LocalServerGame.StartGame();
        StartUp(host);
        // The same template twice, so that any difference comes from the scale and size asked for
        // and not from the character.
        var small = Build(host, Look("e_3007_runewooddwarf_kni_c1_1"), 1f, 1);
        var big = Build(host, Look("e_3007_runewooddwarf_kni_c1_1"), 2f, 2);
        Assert.Equal("1x", small.skeletonDataAsset!.Platform);
        Assert.Equal("2x", big.skeletonDataAsset!.Platform);
        float Height(SkeletonRigController r)
        {
            // Four vertices make a quad, and only the first cachedQuadCount * 4 are measured,
            // since anything after them in the array is not part of the current figure. The
            // transform's scale turns the span into scene units.
            var ys = r.vertices.Take(r.cachedQuadCount * 4).Select(v => v.Y).ToList();
            return (ys.Max() - ys.Min()) * r.transform.LocalScale.Y;
        }
        // A rig scale of the scene's size times 0.2 × 0.88: a figure some 230 units tall stands about 40 at size 1.
        Assert.InRange(Height(small), 30f, 55f);
        // The last argument is a tolerance in units: a small figure of 40 needs a big one between
        // 78 and 82. In the next line the 3 is a number of decimals instead.
        Assert.Equal(2 * Height(small), Height(big), 2f);
        Assert.Equal(1f * 0.176f, small.rigScale, 3);
        Assert.True(small.CharacterHeight > 0 && big.CharacterHeight > small.CharacterHeight);
    }

    [Fact]
    public void AnAnimationTheRigLacksLeavesWhatPlaysAndIsToldOnceAndUnknownExpressionsPlayNothing()
    {
        using var log = new GameLogCapture();
        using var host = LocalServerGame.StartGame();
        StartUp(host);
        var look = Look("e_9014_rimeholmhuman_war_c1_1");
        var rig = Build(host, look, 1f, 1);
        look.playAnimation(look.IdleState, true);
        for (int i = 0; i < 3; i++) host.Step();
        // The rig has no "jump". Idle must go on playing, and ten frames of the unmet request must
        // leave a single line in the log.
        look.playAnimation("jump", true);
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal("idle", rig.state!.Animation!.Name);
        Assert.Equal(1, CountOf(log.Text, "Could not find an animation identified by jump"));
        Assert.Null(look.GetAnimationForExpression("Idle"));
        look.PlayExpression("Idle", true);
        // currentAnimation keeps the name last asked for, even though idle is what plays. Still
        // "jump" here, it shows that the unknown expression "Idle" asked for nothing.
        Assert.Equal("jump", rig.currentAnimation);
        look.PlayExpression(AnimationComponent.EXPRESSION_ABILITY_CAST3, false);
        host.Step();
        Assert.Equal("abilcast3", rig.state.Animation!.Name);
    }

    /// <summary>
    /// The search resumes one character after each hit, so overlapping hits count: "aa" is found
    /// twice in "aaa". The part must not be empty, or the start index would run past the end and
    /// throw.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void ReleasingARigOrAPortraitGivesItsPackageBackAndAMissingSkinShowsTheFallbackReportedOnce()
    {
        using var host = LocalServerGame.StartGame();
        LoggedErrors.Of(host)!.Expect("skin_nobody_has_this", "a look names a skin no package holds");
        StartUp(host);
        var cache = ServiceLocator.ResourceCache!;
        var look = Look("e_3063_rimeholmhuman_war_r2_1");
        Build(host, look, 1f, 1);
        // The count is kept per package name and size, so the 1 here has to match the size given
        // to Build.
        Assert.Equal(1, cache.GetReferenceCount(look.AnimatedPrefabName!, 1));
        look.ClearCharacterRig();
        Assert.Equal(0, cache.GetReferenceCount(look.AnimatedPrefabName!, 1));
        Assert.False(look.CharacterLoaded);

        bool got = false;
        look.createChiclet((_, _) => got = true);
        LocalServerGame.StepUntil(host, () => got, 20);
        // A portrait is its own package under a prefixed name. Its count is separate from the
        // rig's, which is already back at 0.
        string portrait = AnimationComponent.CHICLET_PREFIX + look.AnimatedPrefabName;
        Assert.Equal(1, cache.GetReferenceCount(portrait, 1));
        look.UnloadAssets();
        Assert.Equal(0, cache.GetReferenceCount(portrait, 1));

        var broken = Look("e_3070_emberreachelf_kni_r1_1");
        // Both names are spoiled before Build, as the load reads them. Afterwards the look carries
        // the fallback's name and the "idle" state, and the wanted name survives in
        // OriginalAnimatedPrefabName.
        broken.AnimatedPrefabName = "skin_nobody_has_this";
        broken.IdleState = "nothing";
        var rig = Build(host, broken, 1f, 1);
        Assert.Equal(AnimationComponent.FALLBACK_SKIN, broken.AnimatedPrefabName);
        Assert.Equal("skin_nobody_has_this", broken.OriginalAnimatedPrefabName);
        Assert.Equal("idle", broken.IdleState);
        Assert.NotNull(rig.skeleton);
        // The package that could not be loaded must leave no reference behind.
        Assert.Equal(0, cache.GetReferenceCount("skin_nobody_has_this", 1));
    }

    [Fact]
    public void ANewerRigPackageOnTheServerReplacesTheBuiltInRig()
    {
        // The version is read from the built-in rig, so the served one is exactly one higher
        // whatever number the built-in rig has reached.
        int builtIn = RigTemplate.LoadBuiltIn("hero")!.Version;
        _game.Dispose();
        _game = new LocalServerGame("kethrune-looks-", () => CoreTestState.Reset(), c => ServeNewerRig(c, builtIn));
        using var host = LocalServerGame.StartGame();
        StartUp(host);
        var look = Look("e_3105_havengoblin_arc_e1_1");
        var rig = Build(host, look, 1f, 1);
        Assert.NotNull(rig.skeleton?.Skin);
        RigTemplate? template = null;
        // No frame is stepped between this call and the use of template, so the callback has to
        // run at once; Build has already brought the rig in.
        RigLibrary.Fetch("hero", t => template = t);
        Assert.Equal(builtIn + 1, template!.Version);
        // Only calls answered with 200 count, which shows that both packages really came from the
        // server in the new version.
        var served = _game.Server.Journal.Entries().Where(e => e.Status == 200).Select(e => e.Path).ToList();
        Assert.Contains(served, p => p.Contains("/rig_hero.prefab/v" + (builtIn + 1) + "/", StringComparison.Ordinal));
        Assert.Contains(served, p => p.Contains("/skel_hero.json-compiled.prefab/v" + (builtIn + 1) + "/", StringComparison.Ordinal));
    }

    /// <summary>The rig's two packages one version up, the template saying so, listed in every manifest.</summary>
    private static void ServeNewerRig(string content, int version)
    {
        foreach (var name in new[] { "rig_hero", "skel_hero.json-compiled" })
        {
            // The separators on both sides make the match exact: v1 does not also pick up v10.
            string from = $"{Path.DirectorySeparatorChar}v{version}{Path.DirectorySeparatorChar}";
            // ToList finishes the search before the loop writes new bundles into the same folder
            // tree.
            foreach (var old in Directory.EnumerateFiles(content, name + ".prefab.*.bundle", SearchOption.AllDirectories)
                         .Where(f => f.Contains(from, StringComparison.Ordinal)).ToList())
            {
                var pkg = AssetPackage.OpenFile(old)!;
                var writer = new PackageWriter(name, version + 1);
                foreach (var e in pkg.Entries)
                {
                    var bytes = pkg.GetBytes(e.Name)!;
                    // The template states its version inside the file as well, and that must rise
                    // with the package's. The replacement needs this exact spelling, with one
                    // space after the colon.
                    if (e.Path == "rig.json")
                        bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"version\": " + version, "\"version\": " + (version + 1), StringComparison.Ordinal));
                    writer.Add(e.Path, bytes, e.Kind, e.Name);
                }
                // Two steps up from the file and down into the new version's folder:
                // v3/name.bundle is written again as v4/name.bundle, and the old file stays.
                string folder = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(old)!)!, "v" + (version + 1));
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(old)), writer.ToBytes());
            }
        }
        // A manifest gives a package's name, a comma and its version, so "rig_hero.prefab,3"
        // becomes "rig_hero.prefab,4". Without this the manifests would go on listing the old
        // version.
        LocalServerGame.RewriteManifests(content, text => text
            .Replace("rig_hero.prefab," + version, "rig_hero.prefab," + (version + 1), StringComparison.Ordinal)
            .Replace("skel_hero.json-compiled.prefab," + version, "skel_hero.json-compiled.prefab," + (version + 1), StringComparison.Ordinal));
    }

    [Fact]
    public void TheStartUpsPrefetchLoadsTheLooksAndPortraitsOfTheSquad()
    {
        using (var first = LocalServerGame.StartGame())
        {
            StartUp(first);
            // Counted before the pick is queued. The wait below then needs more successful batches
            // than this, so the client is not closed before the server has answered.
            int batches = _game.Server.Journal.Entries().Count(e => e.Path.EndsWith("batch", StringComparison.Ordinal));
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1");
            ServiceLocator.TransactionManager!.addTransaction(pick!);
            LocalServerGame.StepUntil(first, () => _game.Server.Journal.Entries().Count(e => e.Path.EndsWith("batch", StringComparison.Ordinal) && e.Status == 200) > batches, 20);
        }
        // The reset clears the client's shared state, so the probe and the addresses are set again
        // before the second start. The server keeps running with the picked hero, which is why
        // this start reaches TownScene.
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        using var log = new GameLogCapture();
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 30);
        var cards = GameServices.Get<Kethrune.Player.IDeck>().SquadSlots.Select(s => s?.EntityInstance).Where(c => c != null).ToList();
        // With no cards the loop would pass without checking anything.
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            var look = card!.GetComponent<AnimationComponent>();
            Assert.NotNull(look);
            // Nothing in this test asks for a rig or a portrait, so these flags can only have been
            // set by the start-up itself.
            Assert.True(look!.CharacterLoaded, look.AnimatedPrefabName + " was not prefetched");
            Assert.True(look.ChicletLoaded, look.AnimatedPrefabName + "'s portrait was not prefetched");
            Assert.Null(look.OriginalAnimatedPrefabName);
        }
        Assert.DoesNotContain("has no look component", log.Text);
    }

    [Fact]
    public void PortraitsComeFromThePoolARigDestroyedWhileLoadingStillCallsBackAndPulsesAndEffectsHangOnTheRig()
    {
        using var host = LocalServerGame.StartGame();
        StartUp(host);
        var cache = ServiceLocator.ResourceCache!;
        var look = Look("e_3112_runewoodhuman_clr_e2_1");
        GameObject? first = null, second = null;
        look.createChiclet((p, _) => first = p);
        LocalServerGame.StepUntil(host, () => first != null, 20);
        string portrait = AnimationComponent.CHICLET_PREFIX + look.AnimatedPrefabName;
        look.createChiclet((p, _) => second = p);
        Assert.NotNull(second); // at once, from the pool
        Assert.NotSame(first, second);
        // Two portraits are out, yet the package is held once: the count follows the look's pool
        // and not each object taken from it.
        Assert.Equal(1, cache.GetReferenceCount(portrait, 1));
        // The portrait is given another hero's picture before it goes back, so that the next one
        // taken shows whether the pool restores it.
        second!.GetComponent<LazySpriteBehavior>()!.Sprite!.SetSprite("heroes", "e_3105_havengoblin_arc_e1_1");
        look.ChicletPool.ReturnObject(second);
        GameObject? third = null;
        look.createChiclet((p, _) => third = p);
        Assert.False(third!.GetComponent<LazySpriteBehavior>()!.ShowsOther); // back on its own portrait

        int called = 0;
        look.createCharacterWithSize(1f, 1, 1, _ => called++);
        // Destroyed while the load is still running. The callback must come all the same, and the
        // look then holds its package without a figure, until ClearCharacterRig gives it back.
        look.DestroyCharacterRig();
        LocalServerGame.StepUntil(host, () => called == 1, 20);
        Assert.True(look.CharacterLoaded);
        Assert.Null(look.AnimationPrefab);
        look.ClearCharacterRig();
        Assert.Equal(0, cache.GetReferenceCount(look.AnimatedPrefabName!, 1));

        var rig = Build(host, look, 1f, 1);
        look.BeginPulsing();
        // Begun twice, there must be one flasher, and a second stop must do no harm. After a frame
        // the component is gone and the rig is back at its original scale.
        look.BeginPulsing();
        Assert.Single(rig.gameObject.GetComponents<RigScaleFlasher>());
        look.StopPulsing();
        look.StopPulsing();
        host.Step();
        Assert.Empty(rig.gameObject.GetComponents<RigScaleFlasher>());
        Assert.Equal(rig.originalRigScale, rig.rigScale);

        // The effect is registered as a plain object, so createPFX can build it without a package.
        ObjectTemplates.Register("Fx/TestSpark", parent => new GameObject("TestSpark", parent));
        var effect = look.createPFX(new Kethrune.Content.EffectConfiguration { Effect = "Fx/TestSpark", OffsetY = 5 });
        Assert.NotNull(effect);
        // The effect hangs under a holder that follows a bone. The configuration names no bone, so
        // bone_shadow, tracked by position alone, is what an effect gets when it asks for nothing
        // else.
        var holder = effect!.Parent!.GetComponent<SkeletonRigChild>();
        Assert.NotNull(holder);
        Assert.Equal(("bone_shadow", true), (holder!.BoneID, holder.OnlyTrackPosition));
        Assert.Same(rig.gameObject, holder.gameObject.Parent);
    }
}
