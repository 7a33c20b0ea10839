/*
 * Checks that the sprite names the game asks for exist in the shipped packages, and that the
 * atlases behind them are well cut. The names come from template JSON and from regular expressions
 * run over the C# sources as plain text; they are then looked up in the region maps ShippedArt
 * reads from the built packages. A name is seen only where it stands as a literal in the shape a
 * pattern expects, so several tests also assert that a known name was found, which fails if a
 * pattern stops matching. The tests share only the package list and files they read, so they can
 * run in any order, but they need both the built content and the repository sources.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kethrune.ContentBuild;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;

namespace Kethrune.Tests.Content.Art;

/// <summary>The shipped art: every name the game asks for is painted, and atlases are cut cleanly.</summary>
public sealed class PaintedArtTests
{
    /// <summary>
    /// The packages whose atlas geometry is checked below. A new package gets its bounds, overlap
    /// and loading checks only once its name is added here, spelled as in its package file name.
    /// </summary>
    private static readonly string[] PaintedPackages = ["Title", "ui_common", "ui_widgets", "icons", "heroes", "Town", "hero_cards", "Achievements", "dungeon_hud", "horde_screens", "Events-Horde-Promo", "Events-PvP-Promo"];

    [Fact]
    public void EveryIconKeyOfTheTemplatesResolvesToAPaintedRegion()
    {
        // A set, because many templates share an icon and each key needs just one lookup; ordinal,
        // so that names differing only in case stay apart.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // Each match is limited by [^}]* to the text before the first closing brace after "Icon",
        // so "Default" has to come before any nested object ends. The package part admits no
        // colon, so the first colon in a stored key separates package from region: "icons:sword"
        // gives package "icons" and region "sword".
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedArt.RepoRoot, "content/packages/GameData/templates"), "*.json"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"Icon\"\\s*:\\s*\\{[^}]*\"Default\"\\s*:\\s*\"([A-Za-z0-9_.-]+):([^\"]+)\""))
                keys.Add(m.Groups[1].Value + ":" + m.Groups[2].Value);
        // Guards the pattern itself: with no keys collected, the missing list would be empty and
        // the test would pass without checking anything.
        Assert.True(keys.Count > 40, $"only {keys.Count} icon keys found");
        var missing = new List<string>();
        // Grouping by the text before the colon opens each package once, however many keys refer
        // to it.
        foreach (var group in keys.GroupBy(k => k[..k.IndexOf(':')]))
        {
            var regions = ShippedArt.Regions(ShippedArt.Package(group.Key));
            missing.AddRange(group.Where(k => !regions.ContainsKey(k[(k.IndexOf(':') + 1)..])));
        }
        // Missing keys are gathered over all the packages first, so one failure reports them
        // together.
        Assert.Empty(missing);
    }

    [Fact]
    public void TheArenaEventsPiecesArePaintedInItsPackage()
    {
        // Package and piece names are taken from the constants of the sequence, so renaming a
        // constant's value there without repainting the package fails here.
        var regions = ShippedArt.Regions(ShippedArt.Package(Kethrune.Pvp.PvPEventEndSequence.PROMO_BUNDLE));
        string[] pieces = [Kethrune.Pvp.PvPEventEndSequence.LOGO, Kethrune.Pvp.PvPEventEndSequence.ENTRY_KEY,
            Kethrune.Pvp.PvPEventEndSequence.BG_SWIPE, Kethrune.Pvp.PvPEventEndSequence.VS_SYMBOL];
        Assert.Empty(pieces.Where(p => !regions.ContainsKey(p)));
    }

    [Fact]
    public void EverySpriteTheCodeNamesIsPainted()
    {
        var src = Path.Combine(ShippedArt.RepoRoot, "src");
        // One set per package, since a name painted in one package does not help a call that asks
        // another. The loop below sorts each literal into the set of the collection it is asked
        // of.
        var named = new SortedSet<string>(StringComparer.Ordinal);
        var ui = new SortedSet<string>(StringComparer.Ordinal) { "panel" }; // the panel's default sprite
        var widgets = new SortedSet<string>(StringComparer.Ordinal);
        var icons = new SortedSet<string>(StringComparer.Ordinal);
        var dungeon = new SortedSet<string>(StringComparer.Ordinal);
        var town = new SortedSet<string>(StringComparer.Ordinal);
        var dungeonHud = new SortedSet<string>(StringComparer.Ordinal);
        var horde = new SortedSet<string>(StringComparer.Ordinal);
        // Starts with the trophies listed by rank: they are taken straight from that table, while
        // the patterns below can only pick up literals written into a call.
        var achievements = new SortedSet<string>(Kethrune.Progression.AchievementArt.TrophyByRank, StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string code = File.ReadAllText(file);
            // The helpers take the sprite as third argument, after a first argument without a
            // comma and a literal second one. HordeScreenArt.Sprite(root, "card", "bonus_card")
            // therefore adds "bonus_card"; a variable in the third place is not collected. The
            // patterns for the other art helpers below work alike.
            foreach (Match m in Regex.Matches(code, "HordeScreenArt\\.(?:Sprite|Sliced|Clipped)\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"")) horde.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "SetSprite\\(HordeScreenArt\\.Collection,\\s*\"([^\"]+)\"")) horde.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "DungeonHudArt\\.(?:Sprite|Sliced)\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"")) dungeonHud.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "AchievementArt\\.(?:Sprite|Sliced)\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"")) achievements.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "TownArt\\.Sprite\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"")) town.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "TitleArt\\.Sprite\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"")) named.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "SetSprite\\(UIResources\\.Collection,\\s*\"([^\"]+)\"")) ui.Add(m.Groups[1].Value);
            // Takes the first literal in the statement that starts with button or panel and goes
            // on in lower-case letters and underscores only; [^;] keeps the search from running
            // into the next statement.
            foreach (Match m in Regex.Matches(code, "UIFactory\\.(?:Button|Panel)\\((?:[^;]*?)\"((?:button|panel)[a-z_]*)\"")) ui.Add(m.Groups[1].Value);
            // A widget's buttons show its own art, the board's buttons the dungeon's; the others the shared sprites.
            var buttons = code.Contains("HordeScreenArt.", StringComparison.Ordinal) ? horde
                : code.Contains("WidgetArt.", StringComparison.Ordinal) ? widgets
                : code.Contains("DungeonSpritePool.Collection", StringComparison.Ordinal) ? dungeon : ui;
            // These assignments do not say which collection they mean, so the whole source file
            // decides. The order of the tests counts: a file mentioning both HordeScreenArt. and
            // WidgetArt. has its button sprites looked up in horde_screens.
            foreach (Match m in Regex.Matches(code, "button(?:Down|Up|Pressed)Sprite\\s*=\\s*\"([^\"]+)\"")) buttons.Add(m.Groups[1].Value);
            // CheckOut( and Take( are matched without their receiver, so a literal first argument
            // to any method whose name ends that way, anywhere under src, has to be a region of
            // the dungeon package.
            foreach (Match m in Regex.Matches(code, "(?:SetSprite\\(DungeonSpritePool\\.Collection,|CheckOut\\(|Take\\()\\s*\"([^\"]+)\"")) dungeon.Add(m.Groups[1].Value);
            foreach (Match m in Regex.Matches(code, "SetSprite\\(WidgetArt\\.Collection,\\s*\"([^\"]+)\"")) widgets.Add(m.Groups[1].Value);
            // The tail [^;]*; stretches the match to the end of the statement, because the
            // collection is named in a later argument and the choice below searches the matched
            // text for it.
            foreach (Match m in Regex.Matches(code, "WidgetArt\\.(?:Sprite|Sliced)\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"[^;]*;"))
            {
                string call = m.Value;
                // The first collection found in the call wins, and a call naming none of these
                // falls back to the widgets' own art.
                var set = call.Contains("UIResources.Collection", StringComparison.Ordinal) ? ui : call.Contains("WidgetArt.Icons", StringComparison.Ordinal) ? icons
                    : call.Contains("TrophyArt", StringComparison.Ordinal) ? achievements
                    : call.Contains("TownArt.Collection", StringComparison.Ordinal) ? town : widgets;
                set.Add(m.Groups[1].Value);
            }
        }
        // Known names prove that the patterns still find something. Without them an empty set
        // would satisfy the checks that follow; the same holds for the other Contains assertions
        // below.
        Assert.Contains("hud_pill", widgets);
        Assert.Contains("mystery", icons);
        var widgetArt = ShippedArt.Regions(ShippedArt.Package("ui_widgets"));
        var iconArt = ShippedArt.Regions(ShippedArt.Package("icons"));
        Assert.DoesNotContain(widgets, n => !widgetArt.ContainsKey(n));
        Assert.DoesNotContain(icons, n => !iconArt.ContainsKey(n));
        Assert.Contains("token_ring", dungeon);
        var dungeonArt = ShippedArt.Regions(ShippedArt.Package("dungeon"));
        Assert.DoesNotContain(dungeon, n => !dungeonArt.ContainsKey(n));
        Assert.Contains("hud_title_plate", dungeonHud);
        var dungeonHudArt = ShippedArt.Regions(ShippedArt.Package("dungeon_hud"));
        Assert.DoesNotContain(dungeonHud, n => !dungeonHudArt.ContainsKey(n));
        Assert.Contains("bonus_card", horde);
        var hordeArt = ShippedArt.Regions(ShippedArt.Package("horde_screens"));
        Assert.DoesNotContain(horde, n => !hordeArt.ContainsKey(n));
        // Badge names are computed from an attribute and a kind, so no literal can be collected;
        // the method is called with each pair instead. When the attribute is null, the kind serves
        // as the failure message.
        foreach (var (attribute, kind) in new[] { ("Attack", "percent"), ("Defense", "percent"), ("Magic", "percent"), ("MagicDefense", "percent"), ("initiative", "percent"), (null, "WispCount"), (null, "debuff") })
            Assert.True(hordeArt.ContainsKey(Kethrune.Events.HordeScreens.HordeScreenArt.BonusBadge(attribute, kind)), attribute ?? kind);
        // Each chest type needs three pieces from the same package: the glow, the opening and the
        // HUD sprite. The last lookup may return null, and ContainsKey then throws, which fails
        // the test as well.
        foreach (var chest in new[] { "TreasureChest", "TreasureChestUber", "EventTreasureChest" })
        {
            Assert.True(dungeonHudArt.ContainsKey(Kethrune.Dungeon.End.TreasureFlyer.GlowFor(chest)), chest);
            Assert.True(dungeonHudArt.ContainsKey(Kethrune.Dungeon.End.TreasureOpenFlyBehavior.OpeningFor(chest)), chest);
            Assert.True(dungeonHudArt.ContainsKey(Kethrune.Dungeon.Hud.DungeonExplorerHUD.GetSpriteNameFromChestType(chest)!), chest);
        }
        Assert.Contains("studio_logo", named);
        Assert.Contains("button_green", ui);
        var title = ShippedArt.Regions(ShippedArt.Package("Title"));
        var common = ShippedArt.Regions(ShippedArt.Package("ui_common"));
        Assert.DoesNotContain(named, n => !title.ContainsKey(n));
        Assert.DoesNotContain(ui, n => !common.ContainsKey(n));
        Assert.Contains("entry_plate", achievements);
        var achievementArt = ShippedArt.Regions(ShippedArt.Package("Achievements"));
        Assert.DoesNotContain(achievements, n => !achievementArt.ContainsKey(n));
        // The town's buildings name their art through variables; the backdrops go by affinity.
        Assert.Contains("town_statue", town);
        var townArt = ShippedArt.Regions(ShippedArt.Package("Town"));
        Assert.DoesNotContain(town, n => !townArt.ContainsKey(n));
        foreach (var affinity in Kethrune.Town.TownArt.Affinities) Assert.True(townArt.ContainsKey(Kethrune.Town.TownArt.BackdropPrefix + affinity), affinity);
        // Building names are read from this one source by its path, so moving or renaming it makes
        // the read throw. The pattern accepts lower-case letters only after "town_bld_".
        foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(src, "Kethrune.Town/Town/TownElementsBehavior.cs")), "\"(town_bld_[a-z]+)\"")) Assert.True(townArt.ContainsKey(m.Groups[1].Value), m.Groups[1].Value);
    }

    /// <summary>The card art ships as two collections; a name asked of the wrong one draws as a placeholder.</summary>
    [Fact]
    public void EverySpriteTheCardCodeNamesIsPaintedInTheCollectionItIsAskedOf()
    {
        var package = ShippedArt.Package("hero_cards");
        // Collection name to its sprite names. ShippedArt.Regions merges a package's collections
        // into one map, which would hide a name asked of the wrong one, so the JSON is read here
        // directly.
        var painted = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var entry in package.OfKind(PackageEntryKind.Sprites))
        {
            using var doc = JsonDocument.Parse(package.GetBytes(entry.Name)!);
            // The key is the "name" inside the JSON, not the package entry's name; it has to equal
            // the value of HeroCardArt.Collection or HeroCardArt.Badges for the lookup at the end
            // to succeed.
            painted[doc.RootElement.GetProperty("name").GetString()!] =
                doc.RootElement.GetProperty("sprites").EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        }
        // Names built from a prefix ("stat_" + …) are looked up before use; only whole names are checked here.
        var asked = new List<(string Collection, string Sprite, string File)>();
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedArt.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            string code = File.ReadAllText(file), at = Path.GetFileName(file);
            // The lookahead (?!\s*\+) drops a literal followed by a plus sign, such as "stat_" +
            // key, which is only a prefix. The rest of the statement is matched too, so that a
            // mention of HeroCardArt.Badges in a later argument selects that collection.
            foreach (Match m in Regex.Matches(code, "HeroCardArt\\.(?:Sprite|Sliced)\\([^,]+,\\s*\"[^\"]+\",\\s*\"([^\"]+)\"(?!\\s*\\+)[^;]*;"))
                asked.Add((m.Value.Contains("HeroCardArt.Badges", StringComparison.Ordinal) ? HeroCardArt.Badges
                    : HeroCardArt.Collection, m.Groups[1].Value, at));
            foreach (Match m in Regex.Matches(code, "SetSprite\\(HeroCardArt\\.(Collection|Badges),\\s*\"([^\"]+)\"(?!\\s*\\+)"))
                asked.Add((m.Groups[1].Value == "Badges" ? HeroCardArt.Badges : HeroCardArt.Collection,
                    m.Groups[2].Value, at));
        }
        // Rims are computed from a letter, so each letter is passed through RimOf; null is
        // included because the result for a missing letter must be painted too.
        foreach (var letter in new[] { "C", "U", "R", "E", "H", "L", "M", null })
            asked.Add((HeroCardArt.Badges, LevelIndicatorBehavior.RimOf(letter), "RimOf"));
        foreach (var bar in new[] { "xp_bar_white", "xp_bar_blue" }) asked.Add((HeroCardArt.Badges, bar, "XPBar.cs"));
        Assert.Contains(asked, a => a.Sprite == "xp_bar_track");
        Assert.Contains(asked, a => a.Sprite == "levelup_shine");
        Assert.All(asked, a => Assert.True(painted.TryGetValue(a.Collection, out var names) && names.Contains(a.Sprite),
            $"{a.File}: '{a.Sprite}' is not painted in '{a.Collection}'"));
    }

    [Fact]
    public void EveryRigSkinPartIsARegionOfItsAtlas()
    {
        // The three sizes are cut separately, so a part can be missing from one atlas alone; the
        // skins are therefore checked against each.
        var rigs = Path.Combine(ShippedArt.ContentDir, "Rigs", "hero");
        foreach (var size in new[] { "1x", "2x", "Hx" })
        {
            using var atlas = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(rigs, $"hero{size}.sprites.json")));
            var regions = atlas.RootElement.GetProperty("sprites").EnumerateObject().Select(p => p.Name).ToHashSet();
            // Every string property called "name" in a skin counts as a part, at whatever depth it
            // stands, so a skin cannot use that key for anything but a region.
            foreach (var skin in Directory.GetFiles(Path.Combine(rigs, "skins"), "*.json"))
                foreach (Match m in Regex.Matches(File.ReadAllText(skin), "\"name\"\\s*:\\s*\"([^\"]+)\""))
                    Assert.True(regions.Contains(m.Groups[1].Value), $"{Path.GetFileName(skin)} at {size}: no region '{m.Groups[1].Value}'");
        }
    }

    [Fact]
    public void AtlasRegionsLieInsideTheirAtlasAndDoNotOverlap()
    {
        var graphics = new GraphicsResources();
        foreach (var name in PaintedPackages)
        {
            // Each size class has its own package at its own address; the shipped one is "1x". A package may hold
            // more than one collection, each with an atlas of its own, the first named after the package.
            var out1x = ShippedArt.Package(name);
            var entries = out1x.OfKind(PackageEntryKind.Sprites).ToList();
            Assert.NotEmpty(entries);
            var atlases = new List<string>();
            foreach (var entry in entries)
            {
                var json = out1x.GetBytes(entry.Name)!;
                using var doc = JsonDocument.Parse(json);
                string atlas = doc.RootElement.GetProperty("atlas").GetString()!;
                atlases.Add(atlas);
                var (aw, ah) = ShippedArt.PngSize(out1x.GetBytes(atlas)!);
                var regions = doc.RootElement.GetProperty("sprites").EnumerateObject()
                    .Select(s => (s.Name, R: (X: s.Value.GetProperty("x").GetInt32(), Y: s.Value.GetProperty("y").GetInt32(),
                        W: s.Value.GetProperty("w").GetInt32(), H: s.Value.GetProperty("h").GetInt32()))).ToList();
                // Right and bottom edges are exclusive: in an atlas 400 wide, a region with X 390
                // and W 10 ends at 400 and passes, while W 11 fails.
                foreach (var (sprite, r) in regions)
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= aw && r.Y + r.H <= ah, $"{name}/{sprite} {r} leaves the {aw}x{ah} atlas");
                // Starting j at i + 1 compares each pair once and never a region with itself.
                for (int i = 0; i < regions.Count; i++)
                    for (int j = i + 1; j < regions.Count; j++)
                    {
                        var (a, b) = (regions[i].R, regions[j].R);
                        // Two rectangles are apart if one ends before the other begins on either
                        // axis. Touching is allowed: X 0 with W 10 beside X 10 gives 10 <= 10.
                        bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                        Assert.True(apart, $"{name}: '{regions[i].Name}' and '{regions[j].Name}' overlap");
                    }

                // The game loads it with its art: nothing of it draws as a placeholder.
                var loaded = SpriteCollection.Load(json, graphics, n => out1x.Has(n) ? out1x.GetBytes(n) : null);
                Assert.True(loaded.HasArt, $"{name}/{entry.Name} has no atlas");
            }
            Assert.Contains(name + ".1x.png", atlases);
            // Two collections pointing at the same atlas would escape the overlap check, which
            // compares regions only within one collection.
            Assert.Equal(atlases.Count, atlases.Distinct().Count());
        }
    }

    [Fact]
    public void EachSizeClassIsServedItsOwnAtlasAtItsScale()
    {
        string root = ShippedArt.ContentDir;
        string candidate = DeliveryLayout.DefaultCandidate;
        var sizes = new Dictionary<string, (int W, int H)>();
        foreach (var size in new[] { "1x", "2x", "Hx" })
        {
            // The version comes from the newest package beside the tests and is used for all three
            // sizes, so the sizes have to be built under the same version number.
            var package = AssetPackage.OpenFile(Path.Combine(root, DeliveryLayout.PackagePath(candidate, "Android", size, "ui_common", ShippedArt.Package("ui_common").Version)))!;
            Assert.True(package.Has($"ui_common.{size}.png"), $"the {size} package has no {size} atlas");
            // The pattern "is var r" matches any value and only gives the region a name; a package
            // without "panel" throws at the indexer.
            sizes[size] = ShippedArt.Regions(package)["panel"] is var r ? (r.W, r.H) : default;
        }
        // The same panel at each scale: 400x300 at 1x, doubled to 800x600 at 2x, and one and a
        // half times, 600x450, at Hx.
        Assert.Equal((400, 300), sizes["1x"]);
        Assert.Equal((800, 600), sizes["2x"]);
        Assert.Equal((600, 450), sizes["Hx"]);
    }
}
