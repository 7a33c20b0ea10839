/*
 * Checks the path from rig source files to compiled rigs, atlases, skins and packages, then back
 * through the runtime loader. The first two tests compile the repository's sample rigs and compare
 * the results with known facts about the hero. The fault test writes a tiny rig with one broken
 * section into a temporary folder, and the last test runs the whole content build there. The
 * expected counts and names follow the sample content, so a change to the hero's source may need a
 * change here.
 */
using Kethrune.ContentBuild;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.Tests.Desktop;

namespace Kethrune.Tests.Rigs;

public sealed class RigCompilerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the Guid gives each its
    /// own folder. Nothing is created until a test writes to it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kethrune-rigs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only compile the samples leave no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheSampleHeroSurvivesTheCompilerAndTheLoader()
    {
        var output = RigTestKit.CompileSamples();
        var data = CompiledRigReader.Read(output.BuiltInFiles["Rigs/Prefab/skel_hero.json-compiled"]);
        // Reading alone is not enough: the animations are woken before they are looked up and
        // their timelines inspected.
        data.WakeUpAnimation();

        Assert.Equal(RigTestKit.HeroVersion, data.Version);
        Assert.Equal("hero", data.Name);
        Assert.Equal(18, data.Bones.Count);
        Assert.Equal("bone_forearm_front", data.Bones[data.FindBoneIndex("bone_weapon")].Parent?.Name);
        Assert.Equal(-35f, data.Bones[data.FindBoneIndex("bone_weapon")].Rotation);
        Assert.Equal(19, data.Slots.Count);
        Assert.Equal(0.847f, data.Slots[data.FindSlotIndex("arm_back")].R, 3);
        // The comparison is ordered, so the animations must also keep this sequence through the
        // compiler and the reader.
        Assert.Equal(["idle", "walk", "attack", "hit", "death", "victory", "idlebreak", "abilcast", "abilcast2", "abilcast3"], data.Animations.Select(a => a.Name));

        var attack = data.FindAnimation("attack")!;
        Assert.Equal(0.9f, attack.Duration);
        Assert.Equal([("Swing:Started", 0.25f), ("Character:Contact", 0.42f)], attack.AnimationEvents.Select(e => (e.Name, e.Time)));
        var order = Assert.Single(attack.Timelines.OfType<DrawOrderTimeline>());
        int weapon = data.FindSlotIndex("weapon"), torso = data.FindSlotIndex("torso");
        // The list holds slot indices from back to front, so a lower position means the slot is
        // drawn earlier and ends up behind.
        var windUp = order.DrawOrders[0]!.ToList();
        Assert.True(windUp.IndexOf(weapon) < windUp.IndexOf(torso), "the sword goes behind the body while winding up");
        Assert.Null(order.DrawOrders[1]); // then the setup order again

        var idleHip = data.FindAnimation("idle")!.Timelines.OfType<TranslateTimeline>().Single();
        Assert.Equal(18, idleHip.Curves.Count); // three keys, six terms each
        Assert.Equal(12, idleHip.Curves.StoredCount); // the last key has no curve
        Assert.Equal(2, data.FindAnimation("hit")!.Timelines.OfType<ColorTimeline>().Count());
        Assert.Single(data.FindAnimation("victory")!.Timelines.OfType<ScaleTimeline>());

        // Every skin loads against its atlas at every resolution.
        var graphics = new GraphicsResources();
        foreach (var platform in new[] { "1x", "2x", "Hx" })
        {
            // The collection asks for its image by bare file name, which is looked up in the
            // compiled output. A missing image comes back as null instead of throwing, and HasArt
            // then has to catch it.
            var sprites = SpriteCollection.Load(output.BuiltInFiles[$"Rigs/hero/hero{platform}.sprites.json"], graphics,
                name => output.BuiltInFiles.GetValueOrDefault("Rigs/hero/" + name));
            Assert.True(sprites.HasArt);
            var loader = new SpriteAttachmentLoader(sprites);
            foreach (var skin in new[] { "knight", "rogue", "default" })
            {
                string file = System.Text.Encoding.UTF8.GetString(output.BuiltInFiles[$"Rigs/hero/skins/{skin}.json"]);
                Assert.True(data.LoadSkin(skin, platform, file, loader), $"{skin} at {platform}");
                // The platform is part of the skin's stored name, so loading the same skin at 1x,
                // 2x and Hx into one rig gives three separate skins.
                var loaded = data.FindSkin(skin + platform)!;
                // A skin that loads could still point at empty art, so every attachment must also
                // have a region with some width.
                Assert.All(loaded.Attachments, a => Assert.True(((RegionAttachment)a.Attachment).Region!.width > 0, a.Name));
            }
        }
        Assert.Equal(18, data.FindSkin("knight2x")!.Count);
        Assert.Equal(14, data.FindSkin("default1x")!.Count); // no helmet, weapon, shield or cape

        // Decodes the real PNG and counts nearly opaque pixels, since a blank atlas would pass all
        // the checks above.
        var atlas = PngPixels.Decode(output.BuiltInFiles["Rigs/hero/hero2x.png"]);
        Assert.True(atlas.CountPixels(p => p.A > 200) > 10_000, "the atlas has painted shapes");
    }

    [Fact]
    public void EachRigBecomesTwoPackages()
    {
        var output = RigTestKit.CompileSamples();
        // Rigs compile in folder order: the effect rigs ("fx_...") come before the hero.
        var hero = output.Packages.SkipWhile(p => !p.File.StartsWith("skel_hero.", StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal([$"skel_hero.json-compiled-{RigTestKit.HeroVersion}.pkg", $"rig_hero-{RigTestKit.HeroVersion}.pkg"], hero.Select(p => p.File));
        Assert.Contains(output.Packages, p => p.File == "rig_fx_BloodHit-1.pkg");
        // Then a look package per skin package of looks.json, and a portrait package for those with a portrait.
        Assert.Contains(output.Packages, p => p.File == $"skin_3010_runewoodhuman_arc_e1_1-{RigTestKit.HeroVersion}.pkg");
        Assert.Contains(output.Packages, p => p.File == $"chiclet_skin_3010_runewoodhuman_arc_e1_1-{RigTestKit.HeroVersion}.pkg");
        var compiled = AssetPackage.Open(hero[0].Bytes)!;
        Assert.Equal("skel_hero.json-compiled", compiled.Name);
        Assert.Equal(PackageEntryKind.Rig, compiled.Find("skel_hero.json-compiled")?.Kind);
        var rig = AssetPackage.Open(hero[1].Bytes)!;
        var template = RigTemplate.FromPackage(rig)!;
        // The template refers to the skeleton by file name, which ties this package to the
        // compiled rig in the other one.
        Assert.Equal("skel_hero.json", template.Skeleton);
        // A skin per class, and per class one per region (its cape and shield in the region's colours); and the crypt's monsters.
        string[] classes = ["archer", "cleric", "knight", "mage", "rogue", "warrior", "wizard"];
        string[] regions = ["emberreach", "haven", "olegmarsh", "rimeholm", "runewood"];
        // Each class gives its plain name plus one per region, so 7 classes and 5 regions make 7 *
        // 6 = 42 names, and the three extra skins bring the total to 45. Both sides are sorted
        // ordinally because the order of the dictionary's keys does not matter.
        Assert.Equal(classes.SelectMany(c => regions.Select(r => c + "_" + r).Prepend(c)).Concat(["default", "skeleton", "cryptwarden"]).Order(StringComparer.Ordinal),
            template.Skins.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("default", template.FallbackSkin);
        Assert.Contains(("idle", "attack", 0.1f), template.Mixes);
        Assert.NotNull(template.SkinFile("rogue"));
    }

    /// <summary>
    /// Each row is one top-level section of a rig source with a single fault in it, and a piece of
    /// the message that fault must produce.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] """, "Parent bone not found: b" },
        { """ "slots": [ { "name": "s", "bone": "nope" } ] """, "Slot bone not found: nope" },
        { """ "slots": [ { "name": "s", "bone": "root", "color": "FFF" } ] """, "Color hexidecimal length must be 8" },
        { """ "animations": { "a": { "bones": { "root": { "wobble": [ { "time": 0 } ] } } } } """, "Invalid timeline type for a bone: wobble" },
        { """ "animations": { "a": { "draworder": [ { "time": 0, "offsets": [ { "slot": "ghost", "offset": 1 } ] } ] } } """, "Slot not found: ghost" },
        { """ "animations": { "a": { "draworder": [ { "time": 0, "offsets": [ { "slot": "s", "offset": 5 } ] } ] } } """, "cannot move by 5" },
        { """ "animations": { "a": { "bones": { "root": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } } """, "must not go backwards" },
        { """ "mixes": [ { "from": "a", "to": "jump" } ] """, "Animation not found: jump" },
        { """ "skins": { "k": { "attachments": { "s": { "body": { "picture": "missing" } } } } } """, "uses picture 'missing'" },
        { """ "skins": { "k": { "regional": true, "attachments": { "s": { "body": { "picture": "dot" } } } } } """, "regional, but the rig has no \"regions\"" },
        { """ "skins": { "k": { "pictures": { "dot": { "w": 4, "h": 4, "parts": [ { "shape": "path", "d": "not a path", "color": "FF0000FF" } ] } }, "attachments": { "s": { "body": { "picture": "dot" } } } } } """, "a path needs SVG path data" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void SourceFaultsNameTheFileAndTheFault(string replace, string message)
    {
        // Takes the section's name from between its first two quotes: for "bones" the closing
        // quote is at index 6, so the range 1..6 gives bones.
        string key = replace.TrimStart()[1..replace.TrimStart().IndexOf('"', 1)];
        // A smallest valid rig, one text per section. The row's section replaces the one of the
        // same name, so the rest stays valid and exactly one error is expected.
        var parts = new Dictionary<string, string>
        {
            ["bones"] = """ "bones": [ { "name": "root" } ] """,
            ["slots"] = """ "slots": [ { "name": "s", "bone": "root", "attachment": "body" } ] """,
            ["animations"] = """ "animations": { "a": { "duration": 1 } } """,
            ["mixes"] = """ "mixes": [] """,
            ["skins"] = """ "skins": { "k": { "attachments": { "s": { "body": { "picture": "dot" } } } } } """,
        };
        parts[key] = replace;
        // The picture "dot" is defined outside the replaceable sections, so skins in the rows can
        // use it.
        string source = "{ \"name\": \"tiny\", \"version\": 1, \"pictures\": { \"dot\": { \"w\": 4, \"h\": 4, \"parts\": [ { \"color\": \"FF0000FF\" } ] } }, "
                        + string.Join(", ", parts.Values) + " }";
        var dir = Path.Combine(_root, "rigs", "tiny");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, RigCompiler.SourceFileName), source);

        var errors = new List<string>();
        var output = new RigCompiler(errors).CompileAll(Path.Combine(_root, "rigs"));
        // The error must name both the source file and the fault, and a rig with an error must
        // produce no packages.
        var error = Assert.Single(errors);
        Assert.Contains(Path.Combine(dir, RigCompiler.SourceFileName), error);
        Assert.Contains(message, error);
        Assert.Empty(output.Packages);
    }

    [Fact]
    public void TheContentBuildPublishesRigsAndDropsThemWhenTheirSourceGoes()
    {
        var content = Path.Combine(_root, "content");
        var rigSource = Path.Combine(RigTestKit.RepoRoot(), "content", "rigs", "hero", RigCompiler.SourceFileName);
        Directory.CreateDirectory(Path.Combine(content, "rigs", "hero"));
        // Copies only the hero's source, so the effect rigs add nothing to the package list
        // checked below.
        File.Copy(rigSource, Path.Combine(content, "rigs", "hero", RigCompiler.SourceFileName));
        var outDir = Path.Combine(_root, "out");

        var result = ContentBuilder.Build(content, outDir, TextWriter.Null);
        // The look and portrait packages are left out of the comparison, because their number
        // depends on the looks defined for the hero.
        Assert.Equal([$"skel_hero.json-compiled-{RigTestKit.HeroVersion}.pkg", $"rig_hero-{RigTestKit.HeroVersion}.pkg"], result.Packages.Where(p => !p.StartsWith("skin_") && !p.StartsWith("chiclet_")));
        Assert.True(File.Exists(Path.Combine(outDir, "Rigs", "Prefab", "skel_hero.json-compiled")));
        Assert.Contains("/rig_hero.prefab," + RigTestKit.HeroVersion, File.ReadAllText(Path.Combine(outDir, "data", "engine6_asset_manifest")));
        // A second build over unchanged content must write nothing, which only works if compiling
        // gives identical bytes.
        var again = ContentBuilder.Build(content, outDir, TextWriter.Null);
        Assert.Equal(0, again.FilesWritten); // the same bytes each run

        // With the source gone, the next build has to clear its earlier output. GetFiles throws on
        // a missing folder, so "packages" itself must remain, but empty.
        Directory.Delete(Path.Combine(content, "rigs"), recursive: true);
        ContentBuilder.Build(content, outDir, TextWriter.Null);
        Assert.False(Directory.Exists(Path.Combine(outDir, "Rigs")));
        Assert.Empty(Directory.GetFiles(Path.Combine(outDir, "packages")));
    }
}
