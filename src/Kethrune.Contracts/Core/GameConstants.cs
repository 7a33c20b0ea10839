/*
 * Holds the client's constants and its changeable switches behind one static front. Nearly every
 * settable property forwards to a field of the same name in the private HostState, which is looked
 * up through HostItems.Current on each access, so the current host decides which values are seen.
 * The field initialisers there are the defaults; start-up code then assigns the properties and
 * calls ApplyPerEnvironmentValues once the environment is known. A few members hold no state and
 * are worked out on each read: the content URLs, the screen geometry, the layer cameras and the
 * texts from the settings file.
 */
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Build constants and switches with their defaults, values filled in during start-up and feature switches that live
/// settings overwrite. Process-wide: a restart of the client keeps them.
/// </summary>
public static class GameConstants
{
    // Versions, environment and device.
    public static string ENVIRONMENT { get => S.ENVIRONMENT; set => S.ENVIRONMENT = value; }
    /// <summary>
    /// The version texts are never null: this one and the two after it start as "dev", and
    /// GAME_SETTINGS_VERSION starts as "prod". A reader that runs before start-up has assigned them
    /// gets those defaults without any sign that they are not final.
    /// </summary>
    public static string APP_VERSION { get => S.APP_VERSION; set => S.APP_VERSION = value; }
    public static string SERVER_VERSION { get => S.SERVER_VERSION; set => S.SERVER_VERSION = value; }
    public static string MANIFEST_VERSION { get => S.MANIFEST_VERSION; set => S.MANIFEST_VERSION = value; }
    public static string GAME_SETTINGS_VERSION { get => S.GAME_SETTINGS_VERSION; set => S.GAME_SETTINGS_VERSION = value; }
    /// <summary>
    /// Separate from ENVIRONMENT: this one starts as "unknown", and assigning either leaves the
    /// other unchanged.
    /// </summary>
    public static string SERVER_ENVIRONMENT { get => S.SERVER_ENVIRONMENT; set => S.SERVER_ENVIRONMENT = value; }
    public static string LOGICAL_VERSION { get => S.LOGICAL_VERSION; set => S.LOGICAL_VERSION = value; }
    public static bool IS_KINDLE { get => S.IS_KINDLE; set => S.IS_KINDLE = value; }
    /// <summary>
    /// Starts at -1, below every real Android API level, so a check such as "level &gt;= 21" fails
    /// until the real level is assigned.
    /// </summary>
    public static int ANDROID_SDK_LEVEL { get => S.ANDROID_SDK_LEVEL; set => S.ANDROID_SDK_LEVEL = value; }
    /// <summary>
    /// The default is the word "missing", not null or empty, so an emptiness test does not detect
    /// an id that was never filled in.
    /// </summary>
    public static string ANDROID_ADVERTISING_ID { get => S.ANDROID_ADVERTISING_ID; set => S.ANDROID_ADVERTISING_ID = value; }
    /// <summary>The engine's device identifier, used as the advertising id on the Amazon build.</summary>
    public static string DEVICE_IDENTIFIER { get => S.DEVICE_IDENTIFIER; set => S.DEVICE_IDENTIFIER = value; }
    /// <summary>
    /// Null until a country is assigned, so readers must handle the null case.
    /// </summary>
    public static string? PlayerCountry { get => S.PlayerCountry; set => S.PlayerCountry = value; }
    public static bool FIRST_SESSION { get => S.FIRST_SESSION; set => S.FIRST_SESSION = value; }
    public const int LANGUAGE_EN = 25;
    public const int LANGUAGE_JA = 56;
    /// <summary>Language code of the current language (English by default).</summary>
    public static int CurrentLanguage { get => S.CurrentLanguage; set => S.CurrentLanguage = value; }
    public static bool ENABLE_LOCALIZATION { get => S.ENABLE_LOCALIZATION; set => S.ENABLE_LOCALIZATION = value; }
    /// <summary>
    /// A progress flag, unlike ENABLE_LOCALIZATION, which is a switch. Neither changes the other,
    /// so the code that loads the texts has to set this one itself.
    /// </summary>
    public static bool LOCALIZATION_LOADED { get => S.LOCALIZATION_LOADED; set => S.LOCALIZATION_LOADED = value; }
    public static bool HasLoadedFonts { get => S.HasLoadedFonts; set => S.HasLoadedFonts = value; }
    /// <summary>
    /// Starts true while HasLoadedFonts starts false, so at first fonts are needed and not yet
    /// there. Nothing here links the two flags; code that waits for fonts has to read both.
    /// </summary>
    public static bool RequiresFonts { get => S.RequiresFonts; set => S.RequiresFonts = value; }
    public static int GlobalFontVersionNum { get => S.GlobalFontVersionNum; set => S.GlobalFontVersionNum = value; }
    public static bool isEditor { get => S.isEditor; set => S.isEditor = value; }

    // Server, content and store.
    public const string DEFAULT_BASE_SERVER_URL = "http://127.0.0.1:8080/api/";
    /// <summary>
    /// ApplyPerEnvironmentValues overwrites this in the "dev" environment only. An address assigned
    /// before that call survives in "prod" and "staging" but is lost in "dev".
    /// </summary>
    public static string BASE_SERVER_URL { get => S.BASE_SERVER_URL; set => S.BASE_SERVER_URL = value; }
    /// <summary>When set, replaces <see cref="BASE_SERVER_URL"/> at every start, after the per-environment values.</summary>
    public static string? BASE_SERVER_URL_OVERRIDE { get => S.BASE_SERVER_URL_OVERRIDE; set => S.BASE_SERVER_URL_OVERRIDE = value; }
    /// <summary>
    /// Must not end in a slash, because the engine6 URLs below append a path that starts with one.
    /// </summary>
    public static string CONTENT_HOST { get => S.CONTENT_HOST; set => S.CONTENT_HOST = value; }
    /// <summary>
    /// Must end in a slash, because file names are appended directly: a base ending in "content/"
    /// gives "content/ping.txt". It is stored separately from CONTENT_HOST, so moving the content
    /// to another host means assigning both.
    /// </summary>
    public static string BASE_STATIC_URL { get => S.BASE_STATIC_URL; set => S.BASE_STATIC_URL = value; }
    public static string CONNECTIVITY_TEST_URL => BASE_STATIC_URL + "ping.txt";
    /// <summary>
    /// Has no default and stays null until assigned, unlike the other addresses and paths in this
    /// group.
    /// </summary>
    public static string? ASSET_URL { get => S.ASSET_URL; set => S.ASSET_URL = value; }
    public static string BASE_BUNDLE_PATH { get => S.BASE_BUNDLE_PATH; set => S.BASE_BUNDLE_PATH = value; }
    public static string SHARED_BUNDLE_PATH { get => S.SHARED_BUNDLE_PATH; set => S.SHARED_BUNDLE_PATH = value; }
    /// <summary>
    /// The bundle switches are independent fields: by default bundles are used, also in the editor,
    /// while shared bundles and the editor manifest are off. Turning USE_BUNDLES off does not clear
    /// the others.
    /// </summary>
    public static bool USE_SHARED_BUNDLES { get => S.USE_SHARED_BUNDLES; set => S.USE_SHARED_BUNDLES = value; }
    public static bool USE_BUNDLES { get => S.USE_BUNDLES; set => S.USE_BUNDLES = value; }
    public static bool USE_BUNDLES_IN_EDITOR { get => S.USE_BUNDLES_IN_EDITOR; set => S.USE_BUNDLES_IN_EDITOR = value; }
    public static bool USE_MANIFEST_IN_EDITOR { get => S.USE_MANIFEST_IN_EDITOR; set => S.USE_MANIFEST_IN_EDITOR = value; }
    public static string? BUILD_PLATFORM { get => S.BUILD_PLATFORM; set => S.BUILD_PLATFORM = value; }
    public static string? TARGET_ASSET_PLATFORM { get => S.TARGET_ASSET_PLATFORM; set => S.TARGET_ASSET_PLATFORM = value; }
    /// <summary>
    /// Forms one path segment of both engine6 URLs. They are rebuilt on each read, so a new
    /// candidate moves both at once, but a URL that a caller has already stored keeps the old one.
    /// </summary>
    public static string ENGINE6_CONTENT_CANDIDATE { get => S.ENGINE6_CONTENT_CANDIDATE; set => S.ENGINE6_CONTENT_CANDIDATE = value; }
    /// <summary>
    /// Differs from ENGINE6_CONTENT_BASE_URL only in the "follow" segment, where that one has
    /// "staging"; both end in a slash so that a relative file name can be appended.
    /// </summary>
    public static string ENGINE6_FOLLOW_BASE_URL => CONTENT_HOST + "/assets/versioned/engine6/follow/" + ENGINE6_CONTENT_CANDIDATE + "/";
    public static string ENGINE6_CONTENT_BASE_URL => CONTENT_HOST + "/assets/versioned/engine6/staging/" + ENGINE6_CONTENT_CANDIDATE + "/";
    public static string ENGINE6_ASSET_MANIFEST_RESOURCE { get => S.ENGINE6_ASSET_MANIFEST_RESOURCE; set => S.ENGINE6_ASSET_MANIFEST_RESOURCE = value; }
    public static string ENGINE6_BAKED_MANIFEST_VERSION { get => S.ENGINE6_BAKED_MANIFEST_VERSION; set => S.ENGINE6_BAKED_MANIFEST_VERSION = value; }
    public static int ENGINE6_FOLLOW_TIMEOUT_SECONDS { get => S.ENGINE6_FOLLOW_TIMEOUT_SECONDS; set => S.ENGINE6_FOLLOW_TIMEOUT_SECONDS = value; }
    /// <summary>
    /// This and the next two texts are looked up by key in the settings file on each read. They
    /// have no setter and no field in HostState, so they can't be replaced through this class.
    /// </summary>
    public static string KINDLE_LINK => GameSettingsFile.Get("KINDLE_LINK");
    public static string GOOGLE_PLAY_LINK => GameSettingsFile.Get("GOOGLE_PLAY_LINK");
    public static string SUPPORT_EMAIL => GameSettingsFile.Get("SUPPORT_EMAIL");

    /// <summary>Application id of the hosted chat service.</summary>
    public static string PHOTO_API_KEY
    {
        // An assigned value wins over the settings file. Only null falls through to the file, so
        // an assigned empty string counts as a value and is returned as it is.
        get => S.s_photoApiKey ?? GameSettingsFile.Get("PHOTO_API_KEY");
        // Changes the value for the current host only; the settings file is not written.
        set => S.s_photoApiKey = value;
    }

    /// <summary>The check string of the batch reply hash; must match the server's.</summary>
    public static string RARURIRS_EMBERS
    {
        // Uses the same order as PHOTO_API_KEY: the value assigned for this host first, then the
        // settings file if that is null. Replies and their check have to agree on this string, so
        // a change on one side alone makes the comparison fail.
        get => S.s_replyCheck ?? GameSettingsFile.Get("RARURIRS_EMBERS");
        set => S.s_replyCheck = value;
    }

    // Transactions and accounts.
    public static int TRANSACTION_MAX_BATCH_SIZE { get => S.TRANSACTION_MAX_BATCH_SIZE; set => S.TRANSACTION_MAX_BATCH_SIZE = value; }
    /// <summary>
    /// In milliseconds, as is the retry backoff, while ENGINE6_FOLLOW_TIMEOUT_SECONDS counts
    /// seconds. The default of 2000 is two seconds.
    /// </summary>
    public static int TRANSACTION_QUEUE_DELAY_MS { get => S.TRANSACTION_QUEUE_DELAY_MS; set => S.TRANSACTION_QUEUE_DELAY_MS = value; }
    public static int TRANSACTION_RETRY_MAX_ATTEMPTS { get => S.TRANSACTION_RETRY_MAX_ATTEMPTS; set => S.TRANSACTION_RETRY_MAX_ATTEMPTS = value; }
    /// <summary>
    /// Only the base figure, one second by default, is held here; whether the wait grows from one
    /// attempt to the next is up to the code that retries.
    /// </summary>
    public static int TRANSACTION_RETRY_BACKOFF_MS { get => S.TRANSACTION_RETRY_BACKOFF_MS; set => S.TRANSACTION_RETRY_BACKOFF_MS = value; }
    /// <summary>
    /// These are compile-time constants, which the compiler copies into every assembly that uses
    /// them. After changing one, dependent assemblies must be rebuilt or they go on using the old
    /// number.
    /// </summary>
    public const int ORRINFELL_PLATFORM = 1;
    public const int FACEBOOK_PLATFORM = 2;
    public const int GAMECENTER_PLATFORM = 3;
    public static bool RESET_REQUESTED { get => S.RESET_REQUESTED; set => S.RESET_REQUESTED = value; }
    /// <summary>
    /// The error codes run from 1 to 7 without a repeat, and 4 and 5 keep two kinds of
    /// version-behind error apart. A new code needs a number of its own, or callers can't tell the
    /// two cases apart.
    /// </summary>
    public const int ERROR_OPERATION_FAILED = 1;
    public const int ERROR_INVALID_USER_ID = 2;
    public const int ERROR_INVALID_USER_PIN = 3;
    public const int ERROR_APP_VERSION_BEHIND = 4;
    public const int MANIFEST_ERROR_APP_VERSION_BEHIND = 5;
    public const int USER_OUT_OF_DATE = 6;
    /// <summary>A login refused without a check: too many wrong tries of that name lately.</summary>
    public const int ERROR_LOGIN_LOCKED = 7;

    // Logging, panics and development.
    public static bool LOG_ENABLED { get => S.LOG_ENABLED; set => S.LOG_ENABLED = value; }
    /// <summary>
    /// The default of 3 equals LOG_LEVEL_WARNING on GameLog's scale, where a higher number is more
    /// severe.
    /// </summary>
    public static int LOG_PUSH_LEVEL { get => S.LOG_PUSH_LEVEL; set => S.LOG_PUSH_LEVEL = value; }
    public static bool BATTLE_LOG_ENABLED { get => S.BATTLE_LOG_ENABLED; set => S.BATTLE_LOG_ENABLED = value; }
    public static bool BATTLE_LOG_VERBOSE_ENABLED { get => S.BATTLE_LOG_VERBOSE_ENABLED; set => S.BATTLE_LOG_VERBOSE_ENABLED = value; }
    /// <summary>Panics since the host started; a restart keeps counting.</summary>
    public static int PANIC_COUNTER { get => S.PANIC_COUNTER; set => S.PANIC_COUNTER = value; }
    /// <summary>
    /// Only a limit: nothing here compares it with PANIC_COUNTER or resets that counter, so the
    /// code that handles a panic has to do both.
    /// </summary>
    public static int PANIC_COUNTER_MAX { get => S.PANIC_COUNTER_MAX; set => S.PANIC_COUNTER_MAX = value; }
    public static bool ENABLE_CONSOLE { get => S.ENABLE_CONSOLE; set => S.ENABLE_CONSOLE = value; }
    public static bool SHOW_PERF_PANEL { get => S.SHOW_PERF_PANEL; set => S.SHOW_PERF_PANEL = value; }
    public static bool SPACE_BREAK { get => S.SPACE_BREAK; set => S.SPACE_BREAK = value; }
    public static bool SIMULATE_NETWORK_DELAY { get => S.SIMULATE_NETWORK_DELAY; set => S.SIMULATE_NETWORK_DELAY = value; }
    /// <summary>Developer-only server calls from the keyboard; honoured only in a developer build.</summary>
    public static bool ENABLE_DEVELOPER_CALLS { get => S.ENABLE_DEVELOPER_CALLS; set => S.ENABLE_DEVELOPER_CALLS = value; }

    // Screen, layers and display.
    public static int SCREEN_WIDTH { get => S.SCREEN_WIDTH; set => S.SCREEN_WIDTH = value; }
    public static int SCREEN_HEIGHT { get => S.SCREEN_HEIGHT; set => S.SCREEN_HEIGHT = value; }
    /// <summary>
    /// The width and height of the fixed design area. The crop, offset and centre values further
    /// down are measured against it, so a change here shifts all of them.
    /// </summary>
    public const int DESIGN_WIDTH = 1280;
    public const int DESIGN_HEIGHT = 800;
    public const int TOP_LAYER = 18;
    public const int TOASTER_LAYER = 18;
    public const int DIALOG_3_LAYER = 19;
    public const int HUD_LAYER = 21;
    public const int DIALOG_LAYER = 29;
    /// <summary>
    /// GetCameraForLayer has no test for this layer, so asking for it returns the gameboard camera.
    /// </summary>
    public const int SPOTLIGHT_LAYER = 30;
    public const int DIALOG_2_LAYER = 31;
    public const int SLIDE_OUT_LAYER = 10;
    public const int SLIDE_OUT_MASK_LAYER = 11;
    public static float CAMERA_DEFAULT_ZOOMSCALE { get => S.CAMERA_DEFAULT_ZOOMSCALE; set => S.CAMERA_DEFAULT_ZOOMSCALE = value; }
    public static double CHARACTER_RIG_WIDTH { get => S.CHARACTER_RIG_WIDTH; set => S.CHARACTER_RIG_WIDTH = value; }
    public static double CHARACTER_RIG_HEIGHT { get => S.CHARACTER_RIG_HEIGHT; set => S.CHARACTER_RIG_HEIGHT = value; }
    public static float GLOBAL_MIP_BIAS { get => S.GLOBAL_MIP_BIAS; set => S.GLOBAL_MIP_BIAS = value; }
    public static string DEFAULT_QUALITY_LEVEL { get => S.DEFAULT_QUALITY_LEVEL; set => S.DEFAULT_QUALITY_LEVEL = value; }
    /// <summary>
    /// Starts equal to DEFAULT_QUALITY_LEVEL but is stored separately, so lowering the current
    /// level keeps the default available to go back to.
    /// </summary>
    public static string CURRENT_QUALITY_LEVEL { get => S.CURRENT_QUALITY_LEVEL; set => S.CURRENT_QUALITY_LEVEL = value; }
    public static string ASSET_PLATFORM { get => S.ASSET_PLATFORM; set => S.ASSET_PLATFORM = value; }
    public static bool IS_LOW_MEM_DEVICE { get => S.IS_LOW_MEM_DEVICE; set => S.IS_LOW_MEM_DEVICE = value; }
    public static bool USE_SKIN_PREFABS { get => S.USE_SKIN_PREFABS; set => S.USE_SKIN_PREFABS = value; }
    public static bool USE_ICON_PREFABS { get => S.USE_ICON_PREFABS; set => S.USE_ICON_PREFABS = value; }
    public static bool USE_DOUBLE_DOUBLE { get => S.USE_DOUBLE_DOUBLE; set => S.USE_DOUBLE_DOUBLE = value; }

    // Content, game and feature switches.
    public static bool USE_GZIP_GAMEDATA { get => S.USE_GZIP_GAMEDATA; set => S.USE_GZIP_GAMEDATA = value; }
    public static bool PARSE_ENTITY_TEMPLATES { get => S.PARSE_ENTITY_TEMPLATES; set => S.PARSE_ENTITY_TEMPLATES = value; }
    public static bool HIDE_ENTITY_TEMPLATES { get => S.HIDE_ENTITY_TEMPLATES; set => S.HIDE_ENTITY_TEMPLATES = value; }
    /// <summary>
    /// Starts false, but ApplyPerEnvironmentValues turns it on for "prod", "staging" and "dev", so
    /// the default lasts only until that call or in an environment it does not know. To switch it
    /// off, assign it after the call.
    /// </summary>
    public static bool LOCAL_MAPS { get => S.LOCAL_MAPS; set => S.LOCAL_MAPS = value; }
    public static string INITIAL_MAP_NAME { get => S.INITIAL_MAP_NAME; set => S.INITIAL_MAP_NAME = value; }
    public static float TURN_BEAT_LENGTH { get => S.TURN_BEAT_LENGTH; set => S.TURN_BEAT_LENGTH = value; }
    public static float OVERRIDE_PROC_CHANCE { get => S.OVERRIDE_PROC_CHANCE; set => S.OVERRIDE_PROC_CHANCE = value; }
    public static bool BATTLE_SCENE_DEBUG { get => S.BATTLE_SCENE_DEBUG; set => S.BATTLE_SCENE_DEBUG = value; }
    public static bool BATTLE_LAG_STORM { get => S.BATTLE_LAG_STORM; set => S.BATTLE_LAG_STORM = value; }
    public static bool IMMORTAL_KOMBAT { get => S.IMMORTAL_KOMBAT; set => S.IMMORTAL_KOMBAT = value; }
    public static bool IGNORE_ENCOUNTERS { get => S.IGNORE_ENCOUNTERS; set => S.IGNORE_ENCOUNTERS = value; }
    public static bool IGNORE_ENERGY { get => S.IGNORE_ENERGY; set => S.IGNORE_ENERGY = value; }
    public static bool IGNORE_PLAYER_MAP_STATE { get => S.IGNORE_PLAYER_MAP_STATE; set => S.IGNORE_PLAYER_MAP_STATE = value; }
    public static bool SURFACE_ALL_LTOS { get => S.SURFACE_ALL_LTOS; set => S.SURFACE_ALL_LTOS = value; }
    public static bool FTUE_LOADED_IN_SESSION { get => S.FTUE_LOADED_IN_SESSION; set => S.FTUE_LOADED_IN_SESSION = value; }
    public static bool SHOW_WELCOME_POPUP { get => S.SHOW_WELCOME_POPUP; set => S.SHOW_WELCOME_POPUP = value; }
    public static bool USE_AUTO_RUN { get => S.USE_AUTO_RUN; set => S.USE_AUTO_RUN = value; }
    public static bool REPORT_MAP_MOVEMENT { get => S.REPORT_MAP_MOVEMENT; set => S.REPORT_MAP_MOVEMENT = value; }
    /// <summary>
    /// This and the two purchase switches after it all start true and are independent. Nothing here
    /// combines them, so switching one off leaves the other two on.
    /// </summary>
    public static bool CAN_BUY_PREMIUMGEMS { get => S.CAN_BUY_PREMIUMGEMS; set => S.CAN_BUY_PREMIUMGEMS = value; }
    public static bool ENABLE_IAP { get => S.ENABLE_IAP; set => S.ENABLE_IAP = value; }
    public static bool ENABLE_PREMIUM_PURCHASES { get => S.ENABLE_PREMIUM_PURCHASES; set => S.ENABLE_PREMIUM_PURCHASES = value; }
    public static int APP_REVIEW_PROMPT_MIN_LEVEL { get => S.APP_REVIEW_PROMPT_MIN_LEVEL; set => S.APP_REVIEW_PROMPT_MIN_LEVEL = value; }
    public static bool APP_REVIEW_PROMPT_PREQUALIFY { get => S.APP_REVIEW_PROMPT_PREQUALIFY; set => S.APP_REVIEW_PROMPT_PREQUALIFY = value; }
    public static bool USE_EXT_PERSIST { get => S.USE_EXT_PERSIST; set => S.USE_EXT_PERSIST = value; }
    public static bool USE_EXT_LEADERBOARD { get => S.USE_EXT_LEADERBOARD; set => S.USE_EXT_LEADERBOARD = value; }
    public static bool USE_PUB_CHAT { get => S.USE_PUB_CHAT; set => S.USE_PUB_CHAT = value; }
    public static bool USE_WEB_CHAT { get => S.USE_WEB_CHAT; set => S.USE_WEB_CHAT = value; }
    public static bool ENABLE_FRIENDS_FEATURE { get => S.ENABLE_FRIENDS_FEATURE; set => S.ENABLE_FRIENDS_FEATURE = value; }
    public static bool ENABLE_GUILD_EVENT_COMING_SOON { get => S.ENABLE_GUILD_EVENT_COMING_SOON; set => S.ENABLE_GUILD_EVENT_COMING_SOON = value; }
    /// <summary>
    /// Works the other way round from the ENABLE switches around it: true takes something away, and
    /// the default of false leaves membership active.
    /// </summary>
    public static bool GUILD_MEMBERSHIP_SUSPENDED { get => S.GUILD_MEMBERSHIP_SUSPENDED; set => S.GUILD_MEMBERSHIP_SUSPENDED = value; }
    public static bool ENABLE_GUILD_RAIDS { get => S.ENABLE_GUILD_RAIDS; set => S.ENABLE_GUILD_RAIDS = value; }
    public static bool ENABLE_SKIRMISHES { get => S.ENABLE_SKIRMISHES; set => S.ENABLE_SKIRMISHES = value; }
    public static bool ENABLE_CHAT { get => S.ENABLE_CHAT; set => S.ENABLE_CHAT = value; }
    public static bool DUAL_WRITE_RPCS { get => S.DUAL_WRITE_RPCS; set => S.DUAL_WRITE_RPCS = value; }
    /// <summary>
    /// Starts off, as do guild raids and guild investment, each with a field of its own. Turning
    /// guilds on therefore does not turn on the other two.
    /// </summary>
    public static bool ENABLE_GUILDS { get => S.ENABLE_GUILDS; set => S.ENABLE_GUILDS = value; }
    public static bool ENABLE_VIP { get => S.ENABLE_VIP; set => S.ENABLE_VIP = value; }
    public static bool ENABLE_QUESTS { get => S.ENABLE_QUESTS; set => S.ENABLE_QUESTS = value; }
    public static bool ENABLE_FREE_VIP_ACTIVATION { get => S.ENABLE_FREE_VIP_ACTIVATION; set => S.ENABLE_FREE_VIP_ACTIVATION = value; }
    public static bool ENABLE_GUILD_INVESTMENT { get => S.ENABLE_GUILD_INVESTMENT; set => S.ENABLE_GUILD_INVESTMENT = value; }
    public static bool ENABLE_W2E { get => S.ENABLE_W2E; set => S.ENABLE_W2E = value; }
    public static double GLOBAL_MONSTER_XP_MOD { get => S.GLOBAL_MONSTER_XP_MOD; set => S.GLOBAL_MONSTER_XP_MOD = value; }
    public static double GLOBAL_CAPTURE_CHANCE_MOD { get => S.GLOBAL_CAPTURE_CHANCE_MOD; set => S.GLOBAL_CAPTURE_CHANCE_MOD = value; }
    public static bool SHOW_TOP_WEEKLY_LEADER_HEADER { get => S.SHOW_TOP_WEEKLY_LEADER_HEADER; set => S.SHOW_TOP_WEEKLY_LEADER_HEADER = value; }
    public static bool RATE_APP_INCENTIVE_ENABLED { get => S.RATE_APP_INCENTIVE_ENABLED; set => S.RATE_APP_INCENTIVE_ENABLED = value; }
    public static bool ENABLE_RITUALS { get => S.ENABLE_RITUALS; set => S.ENABLE_RITUALS = value; }
    public static bool FORCE_SHOW_CMD_RESEARCH { get => S.FORCE_SHOW_CMD_RESEARCH; set => S.FORCE_SHOW_CMD_RESEARCH = value; }
    public static bool DO_RESISTANCE_CHECK { get => S.DO_RESISTANCE_CHECK; set => S.DO_RESISTANCE_CHECK = value; }
    public static bool ALWAYS_SHOW_RESISTANCE_FLYUPS { get => S.ALWAYS_SHOW_RESISTANCE_FLYUPS; set => S.ALWAYS_SHOW_RESISTANCE_FLYUPS = value; }
    public static bool CHAT_RCPS_PRIMARY { get => S.CHAT_RCPS_PRIMARY; set => S.CHAT_RCPS_PRIMARY = value; }

    // The one analytics adapter that is configured per environment.
    public const int ANALYTICS_GAME_ID_DEV = 702;
    public const int ANALYTICS_GAME_ID_LIVE = 853;
    /// <summary>
    /// Starts as the development id, 702, and changes to 853 only for "prod" and "staging". An
    /// environment that is not recognised therefore keeps reporting under the development id.
    /// </summary>
    public static int ANALYTICS_GAME_ID { get => S.ANALYTICS_GAME_ID; set => S.ANALYTICS_GAME_ID = value; }
    public static string ANALYTICS_GAME_KEY { get => S.ANALYTICS_GAME_KEY; set => S.ANALYTICS_GAME_KEY = value; }

    /// <summary>Values that depend on the environment of the build, applied after the environment is loaded.</summary>
    public static void ApplyPerEnvironmentValues(string environment)
    {
        // The match is exact and case-sensitive, and there is no default branch: "Prod", an
        // unknown name or null changes nothing and raises no error. The method does not set
        // ENVIRONMENT either; the caller assigns that separately.
        switch (environment)
        {
            // Staging shares the production values, including the live analytics id. The server
            // address is left alone here, so it stays as the default or an earlier assignment left
            // it.
            case "prod":
            case "staging":
                ANALYTICS_GAME_ID = ANALYTICS_GAME_ID_LIVE;
                // Assigned without looking at the old value, so a key set before this call is
                // lost; the "dev" branch does the same.
                ANALYTICS_GAME_KEY = "";
                LOCAL_MAPS = true;
                break;
            case "dev":
                ANALYTICS_GAME_ID = ANALYTICS_GAME_ID_DEV;
                // Discards any address assigned earlier. BASE_SERVER_URL_OVERRIDE is not consulted
                // here, which is why it has to be applied after this method and not before.
                BASE_SERVER_URL = DEFAULT_BASE_SERVER_URL;
                ANALYTICS_GAME_KEY = "";
                LOCAL_MAPS = true;
                break;
        }
    }

    // Screen geometry on the 1280 x 800 design area.
    public static float ScreenCropSizeX => DESIGN_WIDTH - SCREEN_WIDTH;
    /// <summary>
    /// Half the crop, the margin on each side when the screen is centred on the design area. A
    /// width of 1024 gives a crop of 256 and an offset of 128; a width of 1920 gives -640 and -320,
    /// so a negative offset means the screen is wider than the design.
    /// </summary>
    public static float SCREEN_OFFSETX => ScreenCropSizeX * 0.5f;
    public static float ScreenCropSizeY => DESIGN_HEIGHT - SCREEN_HEIGHT;
    public static float SCREEN_OFFSETY => ScreenCropSizeY * 0.5f;
    /// <summary>
    /// In design coordinates: a width of 1024 gives 128 + 512 = 640, and 1920 gives -320 + 960 =
    /// 640. For even widths the offset cancels the screen size, and the result is the middle of the
    /// 1280 design width.
    /// </summary>
    public static float SCREEN_CENTER => SCREEN_OFFSETX + SCREEN_WIDTH / 2;
    /// <summary>
    /// The same sum for the height: 720 gives an offset of 40, and 40 + 360 = 400, the middle of
    /// the 800 design height.
    /// </summary>
    public static float SCREEN_CENTERY => SCREEN_OFFSETY + SCREEN_HEIGHT / 2;

    /// <summary>The registry camera that draws a layer; the toaster camera wins layer 18, which it shares with the top layer.</summary>
    public static Camera? GetCameraForLayer(int layer)
    {
        // Written as a chain of tests because TOASTER_LAYER and TOP_LAYER are both 18, and a
        // switch with two equal case labels would not compile. The camera is read from
        // CoreServices on each call, so the result follows a replaced camera and is null while
        // none is registered.
        if (layer == DIALOG_LAYER) return CoreServices.DialogCamera;
        if (layer == DIALOG_2_LAYER) return CoreServices.Dialog2Camera;
        if (layer == DIALOG_3_LAYER) return CoreServices.Dialog3Camera;
        // This has to stay above the TOP_LAYER test. The other layer numbers all differ, so the
        // order of the remaining tests does not matter.
        if (layer == TOASTER_LAYER) return CoreServices.ToasterCamera;
        if (layer == TOP_LAYER) return CoreServices.TOPCamera;
        if (layer == HUD_LAYER) return CoreServices.HUDCamera;
        if (layer == SLIDE_OUT_LAYER) return CoreServices.SlideOutCamera;
        if (layer == SLIDE_OUT_MASK_LAYER) return CoreServices.SlideOutMaskCamera;
        // Catches every number without a test of its own, so a mistyped or new layer gets the
        // gameboard camera and not null or an exception.
        return CoreServices.GameboardCamera;
    }

    /// <summary>
    /// Chosen on each read, so IS_KINDLE and the matching id must both be set before the result is
    /// useful. With the defaults, IS_KINDLE is false and the result is "missing".
    /// </summary>
    public static string deviceAdvertisingIdentifier => IS_KINDLE ? DEVICE_IDENTIFIER : ANDROID_ADVERTISING_ID;

    public static string deviceUniqueIdentifier => "";

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        /// <summary>
        /// These initialisers are the defaults a new HostState starts with. A new setting needs a
        /// field here and a forwarding property above. Starting as "prod" does not apply the
        /// production values; that still takes a call to ApplyPerEnvironmentValues.
        /// </summary>
        public string ENVIRONMENT = "prod";
        public string APP_VERSION = "dev";
        public string SERVER_VERSION = "dev";
        public string MANIFEST_VERSION = "dev";
        public string GAME_SETTINGS_VERSION = "prod";
        public string SERVER_ENVIRONMENT = "unknown";
        public string LOGICAL_VERSION = "3.7.0";
        public bool IS_KINDLE = false;
        public int ANDROID_SDK_LEVEL = -1;
        public string ANDROID_ADVERTISING_ID = "missing";
        public string DEVICE_IDENTIFIER = "";
        public string? PlayerCountry;
        public bool FIRST_SESSION = false;
        public int CurrentLanguage = LANGUAGE_EN;
        public bool ENABLE_LOCALIZATION = true;
        public bool LOCALIZATION_LOADED = false;
        public bool HasLoadedFonts = false;
        public bool RequiresFonts = true;
        public int GlobalFontVersionNum = 0;
        public bool isEditor = false;
        public string BASE_SERVER_URL = DEFAULT_BASE_SERVER_URL;
        public string? BASE_SERVER_URL_OVERRIDE;
        public string CONTENT_HOST = "http://127.0.0.1:8080";
        public string BASE_STATIC_URL = "http://127.0.0.1:8080/content/";
        public string? ASSET_URL;
        /// <summary>
        /// The base directory may or may not end in a separator, so both kinds are trimmed before
        /// one slash is added: "/opt/game/" and "/opt/game" both give "/opt/game/Bundled/".
        /// </summary>
        public string BASE_BUNDLE_PATH = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Bundled/";
        /// <summary>
        /// Path.Combine adds no separator at the end, so the slash is appended to let file names
        /// follow directly, as with BASE_BUNDLE_PATH. A temporary directory of "/tmp/" gives
        /// "/tmp/KethruneSharedBundles/".
        /// </summary>
        public string SHARED_BUNDLE_PATH = Path.Combine(Path.GetTempPath(), "KethruneSharedBundles") + "/";
        public bool USE_SHARED_BUNDLES = false;
        public bool USE_BUNDLES = true;
        public bool USE_BUNDLES_IN_EDITOR = true;
        public bool USE_MANIFEST_IN_EDITOR = false;
        public string? BUILD_PLATFORM;
        public string? TARGET_ASSET_PLATFORM;
        public string ENGINE6_CONTENT_CANDIDATE = "6b1f0c9a2d4e8f7031a5c2b9e0d4f6a8c1b3e5d7";
        public string ENGINE6_ASSET_MANIFEST_RESOURCE = "data/engine6_asset_manifest";
        public string ENGINE6_BAKED_MANIFEST_VERSION = "4.45.183";
        public int ENGINE6_FOLLOW_TIMEOUT_SECONDS = 10;
        public string? s_photoApiKey;
        public string? s_replyCheck;
        public int TRANSACTION_MAX_BATCH_SIZE = 18;
        public int TRANSACTION_QUEUE_DELAY_MS = 2000;
        public int TRANSACTION_RETRY_MAX_ATTEMPTS = 3;
        public int TRANSACTION_RETRY_BACKOFF_MS = 1000;
        public bool RESET_REQUESTED = false;
        public bool LOG_ENABLED = true;
        public int LOG_PUSH_LEVEL = 3;
        public bool BATTLE_LOG_ENABLED = false;
        public bool BATTLE_LOG_VERBOSE_ENABLED = false;
        public int PANIC_COUNTER = 0;
        public int PANIC_COUNTER_MAX = 5;
        public bool ENABLE_CONSOLE = false;
        public bool SHOW_PERF_PANEL = false;
        public bool SPACE_BREAK = false;
        public bool SIMULATE_NETWORK_DELAY = false;
        public bool ENABLE_DEVELOPER_CALLS = false;
        /// <summary>
        /// Until the real size is assigned, both dimensions are zero and the geometry treats the
        /// whole design area as cropped: the horizontal offset is 640 and the vertical one 400.
        /// </summary>
        public int SCREEN_WIDTH = 0;
        public int SCREEN_HEIGHT = 0;
        public float CAMERA_DEFAULT_ZOOMSCALE = 1.0f;
        public double CHARACTER_RIG_WIDTH = 320.0;
        public double CHARACTER_RIG_HEIGHT = 360.0;
        public float GLOBAL_MIP_BIAS = -5.0f;
        public string DEFAULT_QUALITY_LEVEL = "Beautiful";
        public string CURRENT_QUALITY_LEVEL = "Beautiful";
        public string ASSET_PLATFORM = "1x";
        public bool IS_LOW_MEM_DEVICE = false;
        public bool USE_SKIN_PREFABS = true;
        public bool USE_ICON_PREFABS = true;
        public bool USE_DOUBLE_DOUBLE = false;
        public bool USE_GZIP_GAMEDATA = false;
        public bool PARSE_ENTITY_TEMPLATES = false;
        public bool HIDE_ENTITY_TEMPLATES = true;
        public bool LOCAL_MAPS = false;
        public string INITIAL_MAP_NAME = "e_map_grassland_level_1";
        public float TURN_BEAT_LENGTH = 0.5f;
        public float OVERRIDE_PROC_CHANCE = -1f;
        public bool BATTLE_SCENE_DEBUG = false;
        public bool BATTLE_LAG_STORM = false;
        public bool IMMORTAL_KOMBAT = false;
        public bool IGNORE_ENCOUNTERS = false;
        public bool IGNORE_ENERGY = false;
        public bool IGNORE_PLAYER_MAP_STATE = false;
        public bool SURFACE_ALL_LTOS = false;
        public bool FTUE_LOADED_IN_SESSION = false;
        public bool SHOW_WELCOME_POPUP = false;
        public bool USE_AUTO_RUN = true;
        public bool REPORT_MAP_MOVEMENT = true;
        public bool CAN_BUY_PREMIUMGEMS = true;
        public bool ENABLE_IAP = true;
        public bool ENABLE_PREMIUM_PURCHASES = true;
        public int APP_REVIEW_PROMPT_MIN_LEVEL = 10;
        public bool APP_REVIEW_PROMPT_PREQUALIFY = true;
        public bool USE_EXT_PERSIST = true;
        public bool USE_EXT_LEADERBOARD = true;
        public bool USE_PUB_CHAT = false;
        public bool USE_WEB_CHAT = true;
        public bool ENABLE_FRIENDS_FEATURE = true;
        public bool ENABLE_GUILD_EVENT_COMING_SOON = true;
        public bool GUILD_MEMBERSHIP_SUSPENDED = false;
        public bool ENABLE_GUILD_RAIDS = false;
        public bool ENABLE_SKIRMISHES = true;
        public bool ENABLE_CHAT = true;
        public bool DUAL_WRITE_RPCS = true;
        public bool ENABLE_GUILDS = false;
        public bool ENABLE_VIP = false;
        public bool ENABLE_QUESTS = false;
        public bool ENABLE_FREE_VIP_ACTIVATION = false;
        public bool ENABLE_GUILD_INVESTMENT = false;
        public bool ENABLE_W2E = false;
        public double GLOBAL_MONSTER_XP_MOD = 1.0;
        public double GLOBAL_CAPTURE_CHANCE_MOD = 1.0;
        public bool SHOW_TOP_WEEKLY_LEADER_HEADER = true;
        public bool RATE_APP_INCENTIVE_ENABLED = true;
        public bool ENABLE_RITUALS = false;
        public bool FORCE_SHOW_CMD_RESEARCH = false;
        public bool DO_RESISTANCE_CHECK = true;
        public bool ALWAYS_SHOW_RESISTANCE_FLYUPS = false;
        public bool CHAT_RCPS_PRIMARY = false;
        public int ANALYTICS_GAME_ID = ANALYTICS_GAME_ID_DEV;
        public string ANALYTICS_GAME_KEY = "";
    }

    /// <summary>
    /// Looked up afresh on each access and never cached in a static field, which would tie every
    /// host to the first one's values. A statement such as PANIC_COUNTER++ therefore makes two
    /// lookups, one to read and one to write.
    /// </summary>
    private static HostState S => HostItems.Current.Get<HostState>();
}
