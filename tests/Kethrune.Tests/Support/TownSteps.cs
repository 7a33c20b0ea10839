using System.Text.Json.Nodes;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Guild;
using Kethrune.Heroes.Squads;
using Kethrune.Quests;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests;

/// <summary>
/// Steps through the town's doors and screens as a player takes them, shared by the scenarios that walk them: each
/// taps what the screen shows and waits for the screen it leads to.
/// </summary>
public static class TownSteps
{
    /// <summary>Until the device's calls have reached the server and come back.</summary>
    public static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    /// <summary>The town's shop door tapped; the shop, not the stand-in.</summary>
    public static ShopPopup OpenShopFromTown(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.ShopButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "the shop");
        p.Wait(0.5f);
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        return (ShopPopup)PopupManager.Instance.CurrentPopup!;
    }

    /// <summary>The local store's payment screen, once it shows, looked at; then paid, or cancelled. The texts it showed.</summary>
    public static IReadOnlyList<string> PayOnTheStoreScreen(ScenarioDriver p, bool pay = true, string? shot = null)
    {
        var store = Assert.IsType<LocalStoreIAPManager>(GameServices.Get<IIAPManager>());
        p.Until(() => store.Screen != null, "the store's payment screen");
        p.Wait(0.2f);
        var screen = store.Screen!;
        Assert.Contains(MarketTexts.Loc("store_pay_title"), p.Texts());
        Assert.Contains(screen.BodyText!.text, p.Texts());
        // The screen says that this store takes no money.
        Assert.Equal(MarketTexts.Loc("store_pay_note"), screen.NoteText!.text);
        Assert.Empty(p.RawKeys());
        var texts = p.Texts();
        if (shot != null) p.Shot(shot);
        p.Tap(pay ? screen.PayButton!.gameObject : screen.CancelButton!.gameObject);
        p.Until(() => store.Screen == null, "the payment screen closed");
        return texts;
    }

    public static void ShowShopTab(ScenarioDriver p, ShopPopup shop, string tab)
    {
        p.Tap(shop.TabButtons[tab].gameObject);
        p.Until(() => shop.Tab == tab, "the " + tab + " tab");
        p.Wait(0.3f);
    }

    public const string SentToSquadFlag = "FTUE_sent_to_squad_management_complete";

    /// <summary>
    /// The town's lead to the squad, once the shop has closed on the first pack, followed as shown: its line read and
    /// read on, the lit squad door (and nothing else) pressable and tapped, the armory opened and left by its home
    /// button. The step is done on the device and, when <paramref name="stored"/> is given, on the server.
    /// </summary>
    public static TownScene FollowTheLeadToTheSquad(ScenarioDriver p, Func<JsonObject>? stored = null, string shot = "squad-lead")
    {
        // Awaited on the story alone: the driver reads a story on while it waits for anything else.
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is NarrativeContainerPopup, "the lead's line in the town");
        Assert.NotNull(Active<TownScene>());
        var story = (NarrativeContainerPopup)ServiceLocator.Popups!.CurrentPopup!;
        story.FinishTyping();
        for (int i = 0; i < 3; i++) p.Host.Step();
        p.Shot(shot + "-line");
        // The bubble wraps its line, so the drawn rows are read together.
        string shown = string.Join(" ", p.Texts());
        Assert.True(shown.Contains(QZ.Loc("narrative_ftue_sent_to_squad_1")), "the lead's line is not drawn: " + shown);
        Assert.Empty(p.RawKeys());
        while (story.IsAlive && ServiceLocator.Popups?.CurrentPopup == story) { p.Tap(story.gameObject, "Tap"); p.Wait(0.2f); }
        // What the hero came from (a friend's code, an offer) is closed as its own back button would; the spotlight waits behind it.
        for (int i = 0; i < 5 && ServiceLocator.Popups?.CurrentPopup is { } open; i++) { open.HandleEscapeIntent(); p.Wait(0.3f); }

        var town = Active<TownScene>()!;
        var door = town.TownElements!.SquadButton!;
        p.Until(() => SpotlightMaskPopup.ActiveInstance?.SpotlightTarget == door, "the squad door lit");
        p.Wait(0.4f);
        p.Shot(shot + "-door");
        // The other doors wait until the lit one is taken.
        p.Tap(town.TownElements.ShopButton!);
        p.Wait(0.3f);
        Assert.Null(ServiceLocator.Popups?.CurrentPopup);
        Assert.True(SpotlightMaskPopup.SpotLightVisible, "a dark door let go of the squad's spotlight");
        p.Tap(SpotlightMaskPopup.ActiveInstance!.Spotlight is { IsAlive: true } hole ? hole : door);
        p.Until(() => Active<ArmoryScene>() is { CharsLoaded: true } && DoorsOpen, "the armory from the lit door", 60);
        Assert.False(SpotlightMaskPopup.SpotLightVisible, "the spotlight stayed over the armory");
        Assert.Equal(1, GameState.Player!.GetFlagValue(SentToSquadFlag));
        if (stored != null)
        {
            Flush(p);
            Assert.Equal(1, (double?)stored()["flags"]?[SentToSquadFlag]);
        }
        p.Wait(0.3f);
        p.Tap(Active<ArmoryScene>()!.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town from the armory", 60);
        p.Wait(0.5f);
        Assert.False(SpotlightMaskPopup.SpotLightVisible, "the lead came again");
        return Active<TownScene>()!;
    }

    /// <summary>The town's squad door tapped; the armory once its heroes are drawn.</summary>
    public static ArmoryScene ArmoryFromTown(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.SquadButton!);
        p.Until(() => Active<ArmoryScene>() is { CharsLoaded: true, Library: not null } && DoorsOpen, "the armory", 60);
        p.Wait(0.5f);
        return Active<ArmoryScene>()!;
    }

    /// <summary>The side menu slid out and its inventory entry tapped.</summary>
    public static InventoryPopupBehavior InventoryFromTheMenu(ScenarioDriver p)
    {
        var menu = Menu();
        if (!menu.SlideOutContainer!.IsOut)
        {
            p.Tap(menu.SideTabButton!.gameObject);
            p.Wait(0.8f);
        }
        p.Tap(menu.InventoryButton!.gameObject);
        p.Wait(0.5f);
        return Assert.IsType<InventoryPopupBehavior>(PopupManager.Instance.GetShownPopup<InventoryPopupBehavior>());
    }

    /// <summary>The quest offered tapped and its places filled from the library, one hero each, in order.</summary>
    public static QuestPopup StaffQuest(ScenarioDriver p, AvailableQuestsPopup offers, string quest, params string[] heroes)
    {
        p.Tap(offers.QuestEntries.First(e => e.QuestData!.QuestName == quest).gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestPopup, "the staffing popup");
        p.Wait(0.4f);
        var staffing = (QuestPopup)PopupManager.Instance.CurrentPopup!;
        for (int slot = 0; slot < heroes.Length; slot++)
        {
            string hero = heroes[slot];
            p.Tap(staffing.RequiredSlots[slot].gameObject);
            p.Until(() => staffing.LibraryAnchor!.ActiveSelf, "the heroes to pick from");
            p.Until(() => staffing.LibraryChiclet(hero) != null, "the hero in the library");
            p.Tap(staffing.LibraryChiclet(hero)!.gameObject);
            p.Until(() => !staffing.LibraryAnchor!.ActiveSelf, "the hero put in place " + slot);
        }
        return staffing;
    }

    /// <summary>Until the hall has its answers and the device's calls are back.</summary>
    public static void SettleHall(ScenarioDriver p, GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    public static void TapHallTab(ScenarioDriver p, GuildManagementTabPopup hall, string tab)
    {
        p.Tap(hall.TabButtons[tab].gameObject);
        p.Until(() => hall.CurrentTab == tab, "the " + tab + " tab");
        SettleHall(p, hall);
    }

    public static void TapInHall(ScenarioDriver p, GuildManagementTabPopup hall, string path)
    {
        p.Tap(hall.Page!, path);
        SettleHall(p, hall);
    }

    /// <summary>Fights the raid battle the details popup started, to its end or the lost fight's way out, back to the town; the damage dealt.</summary>
    /// <param name="moves">When given, the squad strikes this many times and then passes until it falls, so the boss outlives the fight.</param>
    public static int FightRaid(ScenarioDriver p, string raid, string shot, int? moves = null)
    {
        p.Until(() => p.ActiveScene == BattleScene.NAME, "the raid battle");
        var battle = Assert.IsType<BattleScene>(ServiceLocator.SceneManager!.getActiveScene());
        p.Until(() => battle.Engine != null, "the raid battle's engine");
        var engine = battle.Engine!;
        Assert.True(engine.IsRaidBattle);
        Assert.Equal(raid, engine.RaidID);
        p.Wait(1.5f);
        p.Shot(shot);
        if (moves is int strikes) StrikeThenPass(p, battle, strikes);
        else LocalServerGame.PlayBattle(p.Host, battle);
        Kethrune.Battle.Defeat.RaidDefeatPopup? Defeat() => PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.RaidDefeatPopup>();
        // A lost fight waits on the raid's defeat popup; leaving reports the damage and goes home.
        p.Until(() => engine.PlayerWon || Defeat() != null, "the raid's end", 20);
        if (Defeat() is { } defeat)
        {
            p.Wait(0.5f);
            p.Shot(shot + "-defeat");
            p.Tap(defeat.gameObject.Find("LeaveButton")!);
        }
        p.Until(() => p.ActiveScene == Kethrune.Town.TownScene.NAME, "the town after the raid", 90);
        return engine.RaidBoss!.MaxHp - engine.RaidBoss.CurrentHp;
    }

    private static void StrikeThenPass(ScenarioDriver p, BattleScene battle, int strikes)
    {
        var host = p.Host;
        LocalServerGame.StepUntil(host, () =>
        {
            LocalServerGame.PressPanelBattle(host, battle);
            return battle is { Engine.hasBegun: true, AbilityBar: not null, Hud: not null };
        }, 30);
        var engine = battle.Engine!;
        var backend = LocalServerGame.InputOf(host);
        var deadline = LocalServerGame.Deadline(120);
        for (int struck = 0; !engine.hasEnded;)
        {
            Assert.True(DateTime.UtcNow < deadline, "the raid fight did not end");
            LocalServerGame.StepUntil(host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (engine.hasEnded) break;
            var foe = engine.FoeTeam!.Slots.FirstOrDefault(s => s.Alive && battle.ViewOf(s) != null);
            if (struck < strikes && foe != null)
            {
                LocalServerGame.Tap(host, backend, battle.ViewOf(foe)!.gameObject);
                LocalServerGame.StepUntil(host, () => engine.hasEnded || !battle.Input!.CanProcessBattleCharacterTap(), 10);
                struck++;
                continue;
            }
            if (battle.AbilityBar!.SkipTurnButton is { } skip) LocalServerGame.Tap(host, backend, skip.gameObject);
            else host.Step();
        }
    }

    /// <summary>A horde wave fought to its end once its squads have walked in; true when it was won.</summary>
    public static bool PlayHordeWave(EngineHost host, BattleScene battle)
    {
        LocalServerGame.StepUntil(host, () => battle is { Engine.hasBegun: true, CharsWalking: false, isHordeRoundEnded: false } || battle.Engine?.hasEnded == true, 60);
        if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(host, battle, 120);
        return battle.Engine!.PlayerWon;
    }

    /// <summary>The field tapped for focus and the text typed into it.</summary>
    public static void TypeInto(ScenarioDriver p, TextField field, string text)
    {
        field.Text = "";
        p.Tap(field.gameObject);
        Assert.True(field.Focused, field.gameObject.Name + " took no focus from the tap");
        p.Input.Type(text);
        p.Wait(0.05f);
    }

    /// <summary>A stored JSON column of one account changed in place, as an operator would.</summary>
    public static void EditStored(Kethrune.DevServer.Hosting.DevServerHost server, string table, string column, long account, Action<JsonObject> change)
    {
        using var db = server.Database.OpenConnection();
        string json;
        using (var read = db.CreateCommand())
        {
            read.CommandText = $"SELECT {column} FROM {table} WHERE account_id = $a;";
            read.Parameters.AddWithValue("$a", account);
            json = Assert.IsType<string>(read.ExecuteScalar());
        }
        var node = JsonNode.Parse(json)!.AsObject();
        change(node);
        using var write = db.CreateCommand();
        write.CommandText = $"UPDATE {table} SET {column} = $j WHERE account_id = $a;";
        write.Parameters.AddWithValue("$j", node.ToJsonString());
        write.Parameters.AddWithValue("$a", account);
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    /// <summary>A stored JSON column of one account.</summary>
    public static JsonObject Stored(Kethrune.DevServer.Hosting.DevServerHost server, string table, string column, long account)
    {
        using var db = server.Database.OpenConnection();
        using var read = db.CreateCommand();
        read.CommandText = $"SELECT {column} FROM {table} WHERE account_id = $a;";
        read.Parameters.AddWithValue("$a", account);
        return JsonNode.Parse(Assert.IsType<string>(read.ExecuteScalar()))!.AsObject();
    }
}
