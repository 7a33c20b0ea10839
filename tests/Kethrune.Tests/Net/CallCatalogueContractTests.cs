using System.Reflection;
using System.Text;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.DevServer.Batch;

namespace Kethrune.Tests.Net;

/// <summary>
/// Every call the client can send, found by reflection over its transaction classes, is one the local server's
/// parser and catalogue take: a known service and method on the right path, and only argument names it knows.
/// </summary>
public sealed class CallCatalogueContractTests
{
    public CallCatalogueContractTests() => NetTestState.Reset();

    // Values that switch a constructor to another method; each is tried in every text parameter.
    private static readonly string[] SwitchTexts = ["e_card_pack_single", "map", "event", ""];

    /// <summary>The game's concrete call classes; the two channel bases name no call of their own.</summary>
    public static IEnumerable<Type> CallTypes() => Kethrune.Tests.Architecture.GameSources.Assemblies().SelectMany(a => a.GetTypes())
        .Where(t => typeof(BatchedTransaction).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(BaseTransaction) && t != typeof(ReadOnlyTransaction))
        .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>Every concrete transaction class of the game, with each call its constructors can build.</summary>
    public static IEnumerable<(Type Type, BatchedTransaction Call)> AllCalls()
    {
        var types = CallTypes();
        foreach (var type in types)
        {
            foreach (var ctor in type.GetConstructors())
            {
                var parameters = ctor.GetParameters();
                foreach (var args in Variants(parameters))
                {
                    BatchedTransaction? call = null;
                    try { call = (BatchedTransaction)ctor.Invoke(args); }
                    catch (TargetInvocationException) { }
                    if (call != null) yield return (type, call);
                }
            }
        }
    }

    private static IEnumerable<object?[]> Variants(ParameterInfo[] parameters)
    {
        var plain = parameters.Select(p => Sample(p.ParameterType)).ToArray();
        yield return plain;
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            IEnumerable<object?> others = type == typeof(string) ? SwitchTexts : type == typeof(bool) ? [true] : [];
            foreach (var other in others)
            {
                var copy = (object?[])plain.Clone();
                copy[i] = other;
                yield return copy;
            }
        }
    }

    private static object? Sample(Type type)
    {
        if (type == typeof(string)) return "x";
        if (type == typeof(GameContext)) return GameContext.Of(GameServices.Registry);
        if (type == typeof(bool)) return false;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short)) return Convert.ChangeType(1, type);
        if (type == typeof(double) || type == typeof(float)) return Convert.ChangeType(1.5, type);
        if (type == typeof(Dictionary<string, object?>) || type == typeof(object)) return new Dictionary<string, object?>(StringComparer.Ordinal);
        if (type.IsAssignableFrom(typeof(List<string>))) return new List<string> { "a" };
        if (type.IsAssignableFrom(typeof(Dictionary<string, int>))) return new Dictionary<string, int>(StringComparer.Ordinal) { ["a"] = 0 };
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (typeof(Delegate).IsAssignableFrom(type)) return null;
        var parameterless = type.GetConstructor(Type.EmptyTypes);
        return parameterless != null && !type.IsAbstract ? parameterless.Invoke(null) : null;
    }

    private static byte[] Body(BatchedTransaction call)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["batch"] = new Dictionary<string, object?> { ["calls"] = new List<object?> { BatchEncoding.Call(call.Method, call.Service, 1, call.Args) } },
            ["manifestVersion"] = "1",
            ["sessionId"] = "s",
            ["userid"] = "u",
            ["authHash"] = "",
            ["batchId"] = 1,
            ["appVersion"] = "1",
        };
        return Encoding.UTF8.GetBytes(Json.Serialize(body));
    }

    [Fact]
    public void EveryCallTheClientCanSendIsTakenByTheServersCatalogue()
    {
        var problems = new List<string>();
        var built = new HashSet<Type>();
        var sent = new HashSet<(string, string)>();
        foreach (var screenName in new[] { "", "Tester" })
        {
            GameState.Authentication.ScreenName = screenName;
            foreach (var (type, call) in AllCalls())
            {
                built.Add(type);
                sent.Add((call.Service, call.Method));
                var channel = call is ReadOnlyTransaction ? BatchChannels.ReadOnly : BatchChannels.Write;
                foreach (var problem in BatchCallCatalog.Problems(Body(call), channel))
                    problems.Add(type.Name + ": " + problem);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));

        // A class whose every constructor throws on sample values would slip through unchecked.
        Assert.Empty(CallTypes().Where(t => !built.Contains(t)).Select(t => t.Name));
        // The catalogue names the calls this client sends; a method chosen by the player's state still counts.
        Assert.Contains(("BattleService", "getFullLeaderBoardScores"), sent);
        Assert.Contains(("CardPackService", "purchaseSingle"), sent);

        // The other way round: every catalogued call has a class that sends it.
        var unsent = BatchCallCatalog.All.Where(k => !sent.Contains((k.Service, k.Method))).Select(k => k.Service + "." + k.Method).ToList();
        Assert.Empty(unsent.Where(n => !PendingElsewhere.Any(n.StartsWith)).Except(ChosenForAGuildMember));
    }

    // The events, horde and gear calls come with their own models.
    private static readonly string[] PendingElsewhere = ["EventsService.", "HordeService.", "GearService."];
    // Built only while the player is in a guild, which these samples never are.
    private static readonly string[] ChosenForAGuildMember = ["BattleService.getFullGuildLeaderBoardScores"];

    [Fact]
    public void TheCatalogueRefusesNamesItDoesNotKnow()
    {
        var args = new System.Text.Json.Nodes.JsonObject { ["heroID"] = "c1", ["trainType"] = "rank", ["price"] = 0 };
        Assert.Equal("SquadService.trainHero takes no argument \"price\"", BatchCallCatalog.Problem("SquadService", "trainHero", args, BatchChannels.Write));
        args.Remove("price");
        args.Remove("trainType");
        Assert.Equal("SquadService.trainHero needs the argument \"trainType\"", BatchCallCatalog.Problem("SquadService", "trainHero", args, BatchChannels.Write));
        Assert.NotNull(BatchCallCatalog.Problem("GuildService", "readOnlyUpdateGuildPresence", new(), BatchChannels.Write));
        Assert.Equal("Unknown call SquadService.sellEverything", BatchCallCatalog.Problem("SquadService", "sellEverything", new(), BatchChannels.Write));
    }
}
