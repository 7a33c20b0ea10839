/*
 * Runs a dev server on a temporary data folder and an extended copy of the built content, and
 * sends it calls through one client signed in as one player. The constructor loads the same
 * content a second time into local rule and slot objects, so most expected prices and rewards are
 * worked out by the rules instead of being written as numbers. A typical test takes a state
 * snapshot with Init, acts through Call, then takes another snapshot and compares wallet and
 * bench. Call and Init share the sequence counter and the client's session, so calls must be
 * awaited one after another.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// The rituals, the other card and squad calls and the achievement claims on the server: the results, costs and
/// rewards come from its own content and state; a forged figure is refused and changes nothing; an achievement pays
/// once; a donation without a guild is refused with its reason.
/// </summary>
public sealed class RitualCallTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestServer _server;
    private readonly BatchTestClient _client;
    private readonly ServerRituals _rules;
    /// <summary>
    /// Number of the last call sent in the current session. Call raises it before use, so the first
    /// call after Init is 1, and 0 stays with the init call.
    /// </summary>
    private int _seq;

    public RitualCallTests()
    {
        NewDevAccount account;
        // This first host runs only to create the account and is disposed before the test server
        // opens the same data folder. The account must exist beforehand because its id goes into
        // the second server's options.
        using (var first = DevServerHost.Start(new DevServerOptions { Port = 0, DataDir = _folder.Sub("data") }))
            account = first.Accounts.Create("Ritualist");
        // The copy lies in the test's own folder, so the extra templates never reach the built
        // content other tests read.
        string content = WithEvolveRecipe(Path.Combine(AppContext.BaseDirectory, "content"), _folder.Sub("content"));
        _server = new TestServer(o =>
        {
            o.DataDir = _folder.Sub("data");
            o.ContentDir = content;
            o.DeveloperUserIds.Add(account.PlatformUserId);
        });
        _client = BatchTestClient.For(_server, account);
        // Loaded from the extended copy the server also reads; with the built content, the local
        // rules would lack the test templates and could disagree with the server about them.
        var data = DevGameContent.Load(content, NullLogger.Instance);
        _rules = ServerRituals.Load(content, data, NullLogger.Instance);
        _slots = new ServerSquadSlots(data);
    }

    private readonly ServerSquadSlots _slots;

    public const string Evolved = "e_test_evolved", Part = "e_test_part", Wildcard = "e_test_wildcard";

    /// <summary>
    /// The built content's rules and data with one more hero, <see cref="Evolved"/>, that a recipe makes of the first
    /// two starting heroes (the shipped content has no recipes yet).
    /// </summary>
    private static string WithEvolveRecipe(string built, string copy)
    {
        // Only these two folders are copied file by file; the package is left out because it is
        // rewritten entry by entry below.
        foreach (string dir in new[] { "Data", "data" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(built, dir), "*", SearchOption.AllDirectories))
            {
                // The path relative to the built folder is kept, so a file in a subfolder of data
                // lands in the same subfolder of the copy. File.Copy creates no directories, hence
                // the step in between.
                string target = Path.Combine(copy, Path.GetRelativePath(built, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        // The starters come from the unextended content, and at least two are needed: the recipe
        // and the parents of the new templates refer to the first and second.
        var starters = DevGameContent.Load(built, NullLogger.Instance).StarterHeroes;
        // Single throws when there is no matching package or more than one, so the copy is never
        // made from an arbitrary choice.
        string package = Directory.EnumerateFiles(Path.Combine(built, "packages"), "GameData-*.pkg").Single();
        string output = Path.Combine(copy, "packages", Path.GetFileName(package));
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // A tar archive behind gzip can only be read forward, so the package is copied to a new
        // file and extended there. Both streams must be disposed before the method returns:
        // disposing the writer ends the archive and flushes the compressor, and the caller loads
        // the result straight away.
        using (var read = new TarReader(new GZipStream(File.OpenRead(package), CompressionMode.Decompress)))
        using (var write = new TarWriter(new GZipStream(File.Create(output), CompressionLevel.Fastest)))
        {
            // copyData gives each entry its data in memory, independent of the forward-only stream
            // it came from.
            while (read.GetNextEntry(copyData: true) is { } entry)
                write.WriteEntry(entry);
            static JsonObject Hero(string name, string parent, JsonObject evolve) => new()
            {
                ["name"] = name,
                ["inherits"] = parent,
                ["tags"] = new JsonArray("card", "hero"),
                ["components"] = new JsonObject { ["Evolve"] = evolve },
            };
            // The part evolves with a wildcard of its rarity and affinity into the same hero; the second wildcard has
            // the other starter's affinity.
            var recipe = new JsonArray(
                Hero(Evolved, starters[0], new JsonObject { ["RecipesThatMakeMe"] = new JsonArray(new JsonArray(starters[1], starters[0])) }),
                Hero(Part, starters[0], new JsonObject { ["RecipesIParticipateIn"] = new JsonArray(Evolved) }),
                Hero(Wildcard, starters[0], new JsonObject { ["IsWildcard"] = true }),
                Hero(Wildcard + "_other", starters[1], new JsonObject { ["IsWildcard"] = true }));
            // One further entry, written after the copied ones, holds all four templates as a
            // single JSON array.
            var added = new PaxTarEntry(TarEntryType.RegularFile, "templates/zz_test_recipes.json")
            {
                DataStream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(recipe.ToJsonString())),
            };
            write.WriteEntry(added);
        }
        return copy;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own server and folder. The
    /// server is disposed first because its data and content lie inside the folder.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Sends a batch of one call and picks the answer with the same sequence number. A refusal
    /// arrives as ordinary data with an errorMessage key and does not throw, so a test that relies
    /// on success has to check for that key itself.
    /// </summary>
    private async Task<JsonObject> Call(string service, string method, JsonObject? args = null)
    {
        int seq = ++_seq;
        return (await _client.PostAsync(new TestCall(service, method, seq, args ?? new JsonObject()))).Data(seq);
    }

    /// <summary>
    /// Starts a new session: sequence, session id and batch id are reset together, since the
    /// numbering belongs to the session. The answer shows the player's state at that moment;
    /// earlier snapshots do not follow later changes.
    /// </summary>
    private async Task<JsonObject> Init()
    {
        _seq = 0;
        _client.SessionId = Guid.NewGuid().ToString("N");
        _client.BatchId = 0;
        return (await _client.PostAsync(TestCall.Init())).Data(0);
    }

    /// <summary>
    /// A resource missing from the wallet counts as 0, while a missing player or wallet throws.
    /// </summary>
    private static double Wallet(JsonObject init, string resource) => (double?)init["player"]!["wallet"]![resource] ?? 0;

    private static List<JsonObject> Bench(JsonObject init) => init["deck"]!["bench"]!.AsArray().OfType<JsonObject>().ToList();

    /// <summary>
    /// The sacrifices travel as JSON text inside the JSON arguments, keyed by the sacrificed card's
    /// id. The result is cloned because a JsonNode can have only one parent, which leaves the
    /// caller's node free for further use.
    /// </summary>
    private static JsonObject Fortify(string target, string sacrifice, JsonNode result) => new()
    {
        ["targetEntity"] = target,
        ["sacTargets"] = new JsonObject { [sacrifice] = result.DeepClone() }.ToJsonString(),
    };

    [Fact]
    public async Task AForgedFortifyResultIsRefusedAndAnHonestOneIsRecomputedChargedAndAnswered()
    {
        // GodMe runs before the snapshot, so whatever it changes is already in the ember balance
        // that the cost is measured against.
        await Call("AdminService", "GodMe");
        var init = await Init();
        var bench = Bench(init);
        string target = (string)bench[0]["id"]!, sacrifice = (string)bench[1]["id"]!;
        var honest = _rules.FortifyResult(bench[1], false)!;
        double embers = Wallet(init, "e_resource_ember");

        // Each round alters a single field of a fresh clone of the honest result, so the refusal
        // can only be due to that field.
        foreach (var (key, value) in new (string, JsonNode)[] { ("TotalXpGranted", 99_999), ("GreatSuccessBonusXP", 5), ("IsLevelCard", true), ("BaseXp", 1) })
        {
            var forged = honest.DeepClone().AsObject();
            forged[key] = value;
            var refused = await Call("SquadService", "fortifyHero", Fortify(target, sacrifice, forged));
            Assert.Contains("is not one the rules give", (string)refused["errorMessage"]!);
        }
        // Taken after all four refusals: one sacrificed card or one charge among them would show
        // here.
        var unchanged = await Init();
        Assert.Equal(bench.Count, Bench(unchanged).Count);
        Assert.Equal(embers, Wallet(unchanged, "e_resource_ember"));

        // A great success the device rolled is only a claim: the server's own roll decides what is granted.
        var claimedGreat = _rules.FortifyResult(bench[1], true)!;
        var reply = await Call("SquadService", "fortifyHero", Fortify(target, sacrifice, claimedGreat));
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        var granted = reply["sacTargets"]![sacrifice]!;
        // The server's roll may give the ordinary or the great result, so the test asks whether
        // the answer is possible for this card instead of expecting one fixed result.
        Assert.True(_rules.IsPossibleResult(bench[1], granted));
        var after = await Init();
        Assert.DoesNotContain(Bench(after), c => (string)c["id"]! == sacrifice);
        var recipient = Bench(after).Single(c => (string)c["id"]! == target);
        Assert.Equal(reply["LevelUp"]!.ToJsonString(), recipient["persistentData"]!["LevelUp"]!.ToJsonString());
        // The price follows the rarity of the sacrificed card, not of the target. The check that
        // it is above zero keeps the wallet comparison from passing when nothing is charged.
        double cost = _rules.Cost(ServerRituals.FortifyCosts, _rules.Rarity(bench[1]));
        Assert.True(cost > 0);
        Assert.Equal(embers - cost, Wallet(after, "e_resource_ember"));
    }

    [Fact]
    public async Task ACommanderOnTheBenchIsNeitherSacrificedNorEvolvedAway()
    {
        await Call("AdminService", "GodMe");
        // The commander is created under a fixed id before the snapshot, so it is on the bench and
        // counted in the number compared at the end.
        Assert.False((await Call("AdminService", "createTestCard", new JsonObject { ["testCardEntityId"] = "cmd2", ["testCardEntityTemplateId"] = "e_0002_kethrune_wiz_h1_1" })).ContainsKey("errorMessage"));
        var init = await Init();
        var bench = Bench(init);
        var commander = bench.Single(c => (string)c["id"]! == "cmd2");
        string target = (string)bench[0]["id"]!;
        // The result sent is the one the rules give for this card, so the request is refused for
        // the commander and not for a forged figure.
        var fortify = await Call("SquadService", "fortifyHero", Fortify(target, "cmd2", _rules.FortifyResult(commander, false)!));
        Assert.Contains("never a commander", (string)fortify["errorMessage"]!);
        var evolve = await Call("SquadService", "evolveHeroes", new JsonObject
        {
            ["reagentAEntId"] = target, ["reagentBEntId"] = "cmd2", ["resultEntId"] = "evolved9", ["resultEntTempId"] = Evolved,
        });
        Assert.Contains("commander cannot be used up", (string)evolve["errorMessage"]!);
        var after = await Init();
        Assert.Equal(bench.Count, Bench(after).Count);
        Assert.Equal(Wallet(init, "e_resource_ember"), Wallet(after, "e_resource_ember"));
    }

    [Fact]
    public async Task RetiringPaysTheTuningsCoinsForTheRarityOnce()
    {
        var init = await Init();
        var card = Bench(init)[0];
        // The reward is worked out from the card as it stood before the call, because the card is
        // gone from later snapshots.
        int reward = _rules.RetireReward(card);
        Assert.True(reward > 0);
        var reply = await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray((string)card["id"]!).ToJsonString() });
        Assert.Equal(reward, (int)reply["coins"]!);
        var after = await Init();
        Assert.Equal(Wallet(init, "e_resource_coin") + reward, Wallet(after, "e_resource_coin"));
        // The same id is sent again after its card has been paid for; the call must fail instead
        // of paying twice.
        var twice = await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray((string)card["id"]!).ToJsonString() });
        Assert.True(twice.ContainsKey("errorMessage"));
    }

    [Fact]
    public async Task EvolvingChargesTheReagentsPricesAndWritesTheBonusesOfTheRules()
    {
        // This snapshot precedes GodMe, so it shows the starting wallet used for the check on too
        // few embers. The two cards from it also serve for the expected cost and bonuses later.
        var poor = await Init();
        var (a, b) = (Bench(poor)[0], Bench(poor)[1]);
        var args = new JsonObject { ["reagentAEntId"] = (string)a["id"]!, ["reagentBEntId"] = (string)b["id"]!, ["resultEntId"] = "evolved1", ["resultEntTempId"] = Evolved };
        // A result no recipe makes of the two is forged.
        var forged = args.DeepClone().AsObject();
        // The first reagent's own template exists in the content, so the refusal comes from the
        // missing recipe and not from an unknown name.
        forged["resultEntTempId"] = (string)a["template_name"]!;
        Assert.Contains("No evolution makes", (string)(await Call("SquadService", "evolveHeroes", forged))["errorMessage"]!);
        // The price is the sum of both reagents' prices, each at its own level.
        double cost = _rules.EvolveCost(a, ServerRituals.Level(a)) + _rules.EvolveCost(b, ServerRituals.Level(b));
        // Tried only when the starting wallet is too small; with enough embers the call could
        // succeed and use up the cards needed below.
        if (Wallet(poor, "e_resource_ember") < cost)
            Assert.Contains("Not enough e_resource_ember", (string)(await Call("SquadService", "evolveHeroes", args))["errorMessage"]!);
        await Call("AdminService", "GodMe");
        // The baseline for the charge is taken after GodMe, since the earlier wallet no longer
        // applies.
        var init = await Init();
        var reply = await Call("SquadService", "evolveHeroes", args.DeepClone().AsObject());
        Assert.False(reply.ContainsKey("errorMessage"), reply.ToJsonString());
        var after = await Init();
        Assert.Equal(Wallet(init, "e_resource_ember") - cost, Wallet(after, "e_resource_ember"));
        var evolved = Bench(after).Single(c => (string)c["id"]! == "evolved1");
        Assert.Equal(Evolved, (string)evolved["template_name"]!);
        // The bonuses are compared as JSON text, so the order of the properties must match as well
        // as the values.
        Assert.Equal(_rules.EvolvedBonuses((a, ServerRituals.Level(a)), (b, ServerRituals.Level(b))).ToJsonString(), evolved["persistentData"]!["statistics"]!.ToJsonString());
        Assert.Equal(1, ServerRituals.Level(evolved));
    }

    [Fact]
    public async Task AWildcardStandsInOnlyForAPartOfItsRarityAndAffinityAndMakesThePartsEvolution()
    {
        // The part and the first wildcard both inherit from the first starter, the other wildcard
        // from the second, which gives one matching and one mismatched pair.
        foreach (var (id, template) in new[] { ("part1", Part), ("wild1", Wildcard), ("wild2", Wildcard + "_other") })
            Assert.False((await Call("AdminService", "createTestCard", new JsonObject { ["testCardEntityId"] = id, ["testCardEntityTemplateId"] = template })).ContainsKey("errorMessage"));
        await Call("AdminService", "GodMe");
        await Init();
        // The new card's id includes the length of the result's name, so attempts with the same
        // wildcard differ: wild1 gives made_wild111 for the part (11 letters) and made_wild114 for
        // the evolved hero (14).
        JsonObject Evolve(string other, string result) => new()
        {
            ["reagentAEntId"] = "part1", ["reagentBEntId"] = other, ["resultEntId"] = "made_" + other + result.Length, ["resultEntTempId"] = result,
        };
        // Two refusals with one fault each: first a wildcard of the wrong affinity, then the right
        // wildcard with a result that is not the part's evolution. The success that follows uses
        // part1 and wild1, so it also shows that the refusals used up neither.
        Assert.Contains("No evolution makes", (string)(await Call("SquadService", "evolveHeroes", Evolve("wild2", Evolved)))["errorMessage"]!);
        Assert.Contains("No evolution makes", (string)(await Call("SquadService", "evolveHeroes", Evolve("wild1", Part)))["errorMessage"]!);
        var made = await Call("SquadService", "evolveHeroes", Evolve("wild1", Evolved));
        Assert.False(made.ContainsKey("errorMessage"), made.ToJsonString());
        Assert.Contains(Bench(await Init()), c => (string)c["template_name"]! == Evolved);
    }

    [Fact]
    public async Task AnAchievementPaysItsGrantsOnceInChainOrderAndOnlyWhenComplete()
    {
        const string bronze = "e_achievement_coins_bronze", gold = "e_achievement_coins_gold";
        var init = await Init();
        Assert.Contains("is not complete", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze }))["errorMessage"]!);

        // Coins the server itself pays count toward the coins gathered; the purse the player started with does not.
        await Call("SquadService", "retireHero", new JsonObject { ["retiredHeroes"] = new JsonArray((string)Bench(init)[0]["id"]!).ToJsonString() });
        var gathered = await Init();
        double paid = Wallet(gathered, "e_resource_coin") - Wallet(init, "e_resource_coin");
        Assert.True(paid > 0);
        // The history counts exactly what the retirement paid, not the whole purse. That one
        // payment is still below the goal, so the next claim is refused too.
        Assert.Equal(paid, (double)gathered["player"]!["playerHistory"]!["coins_collected"]!);
        Assert.Contains("is not complete", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze }))["errorMessage"]!);
        // Gathered enough since (as many battles would pay).
        using (var connection = _server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // The stored state is changed directly, without a WHERE clause; the row count of 1
            // confirms that this player's is the only row touched.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.playerHistory.coins_collected', 500);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        // Gold is tried while bronze is still unclaimed, so the refusal names the order of the
        // chain.
        Assert.Contains("comes after", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = gold }))["errorMessage"]!);
        Assert.False((await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze })).ContainsKey("errorMessage"));
        Assert.Contains("has been claimed", (string)(await Call("AchievementService", "claimAchievement", new JsonObject { ["achievementId"] = bronze }))["errorMessage"]!);
        var after = await Init();
        // Exactly 5 gems more than before the claims, although bronze was claimed twice; the
        // counter named after the achievement with _claimed added stands at 1.
        Assert.Equal(Wallet(gathered, "e_resource_premiumgem") + 5, Wallet(after, "e_resource_premiumgem"));
        Assert.Equal(1, (double)after["player"]!["counters"]![bronze + "_claimed"]!);
    }

    /// <summary>
    /// Returns the reason of a refusal, or fails the test with the whole reply, which shows what
    /// the server did instead of refusing.
    /// </summary>
    private static string Refused(JsonObject reply) => (string?)reply["errorMessage"] ?? throw new Xunit.Sdk.XunitException("not refused: " + reply.ToJsonString());

    [Fact]
    public async Task ADonationWithoutAGuildIsRefusedWithItsReasonAndTheCardsStay()
    {
        var init = await Init();
        string card = (string)Bench(init)[0]["id"]!;
        Assert.Contains("not in a guild", Refused(await Call("GuildService", "donateHeroes", new JsonObject { ["donatedHeroes"] = new JsonArray(card).ToJsonString() })));
        // An empty list, an unknown id, the same card twice and text that is not JSON. Only the
        // stem of the word is matched, so each message may phrase its reason differently.
        foreach (var forged in new[] { "[]", "[\"nobody\"]", new JsonArray(card, card).ToJsonString(), "not json" })
            Assert.Contains("donat", Refused(await Call("GuildService", "donateHeroes", new JsonObject { ["donatedHeroes"] = forged })));
        Assert.Equal(Bench(init).Count, Bench(await Init()).Count);
    }

    [Fact]
    public async Task CrystalsBuyOneLevelOrTheLevelsToTheNextTenAtTheCurvesPriceAndNeverPastTheCap()
    {
        var init = await Init();
        var card = Bench(init)[0];
        string id = (string)card["id"]!;
        int level = ServerRituals.Level(card);
        // Asked before GodMe, while the player still lacks the crystals for even one level.
        Assert.Contains("Not enough XP crystals", Refused(await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = 1 })));
        await Call("AdminService", "GodMe");
        var rich = await Init();
        double crystals = Wallet(rich, SquadServiceHandlers.XpCrystal);
        string curve = _rules.CurveOf(card);

        // A count other than 1 or the levels to the next ten is forged.
        int toTen = 10 - level % 10;
        Assert.Contains("levels must be 1 or " + toTen, Refused(await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = toTen + 1 })));

        // Both figures are for the level being reached, and are read before the purchase raises
        // the card.
        int need = _rules.XpToReach(curve, level + 1)!.Value, cost = _rules.XpCrystalCost(curve, level + 1);
        var one = await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = 1 });
        Assert.Equal(level + 1, (int)one["LevelUp"]!["currentLevel"]!);
        Assert.Equal(0, (int)one["LevelUp"]!["xpInLevel"]!);
        double afterOne = Wallet(await Init(), SquadServiceHandlers.XpCrystal);
        // The missing XP times the price per XP, rounded up. The whole level is missing here, so
        // need cancels out and the price is exactly cost.
        Assert.Equal(Math.Ceiling((double)need * cost / need), crystals - afterOne);

        // Up to the next ten, every whole level at the next level's price; the card then stands at its rank's cap of 10.
        int next = level + 1, jump = 10 - next % 10;
        var ten = await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = jump });
        Assert.Equal(next + jump, (int)ten["LevelUp"]!["currentLevel"]!);
        int nextCost = _rules.XpCrystalCost(curve, next + 1);
        Assert.Equal(Math.Ceiling((jump - 1) * (double)nextCost + nextCost), afterOne - Wallet(await Init(), SquadServiceHandlers.XpCrystal));
        Assert.Equal(10, next + jump);
        Assert.Contains("level cap", Refused(await Call("SquadService", "useXPCrystals", new JsonObject { ["heroID"] = id, ["levels"] = 1 })));
        // Read from a new snapshot, so the level is checked in the player's state and not just in
        // the reply, and the refused purchase is shown to have added nothing.
        Assert.Equal(10, ServerRituals.Level(Bench(await Init()).Single(c => (string)c["id"]! == id)));
    }

    /// <summary>
    /// Asks the slot rules directly, without a server call. Each case sets at most one counter: the
    /// third leadership research alone gives 5 without the second, and the first mission's counter
    /// leaves the count at 3.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("e_map_m1_d2_complete", 4)]
    [InlineData("e_research_cmd_leadership_2_complete", 4)]
    [InlineData("e_research_cmd_leadership_3_complete", 5)]
    [InlineData("e_map_m1_d1_complete", 3)]
    public void TheShippedSquadStartsAtThreePlacesAndAMissionOrTheLeadershipResearchEarnsTheNext(string? counter, int earned)
    {
        var player = new JsonObject { ["counters"] = new JsonObject() };
        if (counter != null) player["counters"]![counter] = 1.0;
        Assert.Equal(earned, _slots.Earned(player));
        Assert.Equal(5, _slots.Max);
    }

    [Fact]
    public async Task SquadPlacesAreSoldForGemsUpToTheCeilingAndNoneIsGrantedUnearned()
    {
        var init = await Init();
        double capacity = Wallet(init, ServerSquadSlots.Capacity);
        Assert.Equal(3, capacity);
        // Nothing has been earned yet, so the check must leave the capacity as it was.
        var check = await Call("SquadService", "checkForUnclaimedSlots");
        Assert.Equal(capacity, (double)check["wallet"]![ServerSquadSlots.Capacity]!);

        await Call("AdminService", "GodMe");
        var rich = await Init();
        double gems = Wallet(rich, "e_resource_premiumgem");
        double paid = 0;
        // Runs from the current capacity to the maximum: with 3 of 5 it buys places 4 and 5, each
        // priced by the number of the place being opened. IsType fails on null, so a place without
        // a gem price fails the test instead of counting as free.
        for (double c = capacity; c < _slots.Max; c++)
        {
            Assert.False((await Call("SquadService", "purchaseSquadSlot")).ContainsKey("errorMessage"));
            // Each place at the content's own price for it, the one the device shows.
            paid += Assert.IsType<double>(_slots.GemPrice((int)c + 1));
        }
        // The ceiling is reached here, so the refusal is about places; the gem total below shows
        // that this attempt cost nothing.
        Assert.Contains("every place", Refused(await Call("SquadService", "purchaseSquadSlot")));
        var after = await Init();
        Assert.Equal(_slots.Max, Wallet(after, ServerSquadSlots.Capacity));
        Assert.Equal(gems - paid, Wallet(after, "e_resource_premiumgem"));
    }

    // The slot table is the one source of a place: the research that opens a place grants none of its own, so a
    // place bought first is not paid again by the research, and the last research still opens the last place.
    [Fact]
    public async Task APlaceBoughtThenTheLeadershipResearchesOpenEachPlaceOnce()
    {
        await Init();
        await Call("AdminService", "GodMe");
        await Init();
        Assert.False((await Call("SquadService", "purchaseSquadSlot")).ContainsKey("errorMessage"));
        var capacities = new List<double> { Wallet(await Init(), ServerSquadSlots.Capacity) };
        // The researches run in order, each started and then rushed so that it is complete before
        // the capacity is read.
        foreach (var research in new[] { "e_research_cmd_leadership_1", "e_research_cmd_leadership_2", "e_research_cmd_leadership_3" })
        {
            var started = await Call("ResearchService", "startResearch", new JsonObject { ["researchName"] = research, ["researcherID"] = "0" });
            Assert.False(started.ContainsKey("errorMessage"), started.ToJsonString());
            var rushed = await Call("ResearchService", "rushResearch", new JsonObject { ["researchName"] = research, ["researcherID"] = "0", ["extraData"] = new JsonObject() });
            Assert.False(rushed.ContainsKey("errorMessage"), rushed.ToJsonString());
            // An earned place is claimed by this call, so it must come between finishing the
            // research and reading the capacity.
            await Call("SquadService", "checkForUnclaimedSlots");
            capacities.Add(Wallet(await Init(), ServerSquadSlots.Capacity));
        }
        // The purchase raises 3 to 4. The first research changes nothing, the second earns a
        // fourth place that the bought one already covers, and the third earns the fifth.
        Assert.Equal([4, 4, 4, 5], capacities);
    }
}
