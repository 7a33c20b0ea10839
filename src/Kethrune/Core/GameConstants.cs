/*
 * Central table of values that other code reads directly: consts are fixed at compile time, static
 * fields can be reassigned while the game runs, and properties work out their value at each read.
 * ApplyPerEnvironmentValues overwrites a few fields once the environment is known, so code that
 * reads them earlier sees the defaults. The screen geometry depends on SCREEN_WIDTH and
 * SCREEN_HEIGHT being filled in first. GetCameraForLayer maps the layer numbers to the cameras
 * held by CoreServices.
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
    public static string ENVIRONMENT = "prod";
    public static string APP_VERSION = "dev";
    public static string SERVER_VERSION = "dev";
    public static string MANIFEST_VERSION = "dev";
    public static string GAME_SETTINGS_VERSION = "prod";
    public static string SERVER_ENVIRONMENT = "unknown";
    public static string LOGICAL_VERSION = "3.7.0";
    public static bool IS_KINDLE = false;
    /// <summary>
    /// No Android API level is negative, so -1 marks the level as not known, and a check of the
    /// form "at least N" fails on it.
    /// </summary>
    public static int ANDROID_SDK_LEVEL = -1;
    public static string ANDROID_ADVERTISING_ID = "missing";
    /// <summary>The engine's device identifier, used as the advertising id on the Amazon build.</summary>
    public static string DEVICE_IDENTIFIER = "";
    public static string? PlayerCountry;
    public static bool FIRST_SESSION = false;
    public const int LANGUAGE_EN = 25;
    public const int LANGUAGE_JA = 56;
    /// <summary>Language code of the current language (English by default).</summary>
    public static int CurrentLanguage = LANGUAGE_EN;
    public static bool ENABLE_LOCALIZATION = true;
    public static bool LOCALIZATION_LOADED = false;
    public static bool HasLoadedFonts = false;
    public static bool RequiresFonts = true;
    public static int GlobalFontVersionNum = 0;
    public static bool isEditor = false;

    // Server, content and store.
    public const string DEFAULT_BASE_SERVER_URL = "http://127.0.0.1:8080/api/";
    /// <summary>
    /// ApplyPerEnvironmentValues("dev") puts this back to the default, so an address assigned
    /// before that call is lost in dev but kept in prod and staging.
    /// </summary>
    public static string BASE_SERVER_URL = DEFAULT_BASE_SERVER_URL;
    /// <summary>When set, replaces <see cref="BASE_SERVER_URL"/> at every start, after the per-environment values.</summary>
    public static string? BASE_SERVER_URL_OVERRIDE;
    public static string CONTENT_HOST = "http://127.0.0.1:8080";
    public static string BASE_STATIC_URL = "http://127.0.0.1:8080/content/";
    /// <summary>
    /// Follows a changed BASE_STATIC_URL, which has to end in '/': "content/" gives
    /// "content/ping.txt", while "content" would give "contentping.txt".
    /// </summary>
    public static string CONNECTIVITY_TEST_URL => BASE_STATIC_URL + "ping.txt";
    public static string? ASSET_URL;
    /// <summary>
    /// The base directory can end in a separator, so both kinds are trimmed first to leave exactly
    /// one slash: "/opt/game/" becomes "/opt/game/Bundled/".
    /// </summary>
    public static string BASE_BUNDLE_PATH = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Bundled/";
    /// <summary>
    /// Path.Combine adds no trailing separator, so one is appended to give the same form as
    /// BASE_BUNDLE_PATH. This builds the path only; it does not create the directory.
    /// </summary>
    public static string SHARED_BUNDLE_PATH = Path.Combine(Path.GetTempPath(), "KethruneSharedBundles") + "/";
    public static bool USE_SHARED_BUNDLES = false;
    public static bool USE_BUNDLES = true;
    public static bool USE_BUNDLES_IN_EDITOR = true;
    public static bool USE_MANIFEST_IN_EDITOR = false;
    public static string? BUILD_PLATFORM;
    public static string? TARGET_ASSET_PLATFORM;
    public static string ENGINE6_CONTENT_CANDIDATE = "6b1f0c9a2d4e8f7031a5c2b9e0d4f6a8c1b3e5d7";
    /// <summary>
    /// CONTENT_HOST must not end in '/', unlike BASE_STATIC_URL, because the path added here begins
    /// with one. Changing ENGINE6_CONTENT_CANDIDATE moves this address and ENGINE6_CONTENT_BASE_URL
    /// together.
    /// </summary>
    public static string ENGINE6_FOLLOW_BASE_URL => CONTENT_HOST + "/assets/versioned/engine6/follow/" + ENGINE6_CONTENT_CANDIDATE + "/";
    public static string ENGINE6_CONTENT_BASE_URL => CONTENT_HOST + "/assets/versioned/engine6/staging/" + ENGINE6_CONTENT_CANDIDATE + "/";
    public static string ENGINE6_ASSET_MANIFEST_RESOURCE = "data/engine6_asset_manifest";
    public static string ENGINE6_BAKED_MANIFEST_VERSION = "4.45.183";
    public static int ENGINE6_FOLLOW_TIMEOUT_SECONDS = 10;
    /// <summary>
    /// This and the next two settings are looked up in GameSettingsFile on each read and have no
    /// setter, so they cannot be overridden from code the way PHOTO_API_KEY can.
    /// </summary>
    public static string KINDLE_LINK => GameSettingsFile.Get("KINDLE_LINK");
    public static string GOOGLE_PLAY_LINK => GameSettingsFile.Get("GOOGLE_PLAY_LINK");
    public static string SUPPORT_EMAIL => GameSettingsFile.Get("SUPPORT_EMAIL");

    /// <summary>
    /// Null means that nothing has been assigned and the getter goes to the settings file.
    /// </summary>
    private static string? s_photoApiKey;
    private static string? s_replyCheck;

    /// <summary>Application id of the hosted chat service.</summary>
    public static string PHOTO_API_KEY
    {
        // Only null falls back: an assigned empty string still wins over the settings file, and
        // assigning null brings the file's value back.
        get => s_photoApiKey ?? GameSettingsFile.Get("PHOTO_API_KEY");
        set => s_photoApiKey = value;
    }

    /// <summary>The check string of the batch reply hash; must match the server's.</summary>
    public static string RARURIRS_EMBERS
    {
        // Follows the same fallback rule as PHOTO_API_KEY. Changing it on one side only makes the
        // client's and the server's hashes disagree.
        get => s_replyCheck ?? GameSettingsFile.Get("RARURIRS_EMBERS");
        set => s_replyCheck = value;
    }

    // Transactions and accounts.
    public static int TRANSACTION_MAX_BATCH_SIZE = 18;
    /// <summary>
    /// Counted in milliseconds, so 2000 is two seconds; the retry backoff below uses the same unit.
    /// </summary>
    public static int TRANSACTION_QUEUE_DELAY_MS = 2000;
    public static int TRANSACTION_RETRY_MAX_ATTEMPTS = 3;
    public static int TRANSACTION_RETRY_BACKOFF_MS = 1000;
    public const int ORRINFELL_PLATFORM = 1;
    public const int FACEBOOK_PLATFORM = 2;
    public const int GAMECENTER_PLATFORM = 3;
    /// <summary>
    /// AccountSetupDependencyAction clears this once the user is identified. The explicit clearing
    /// matters because a client restart keeps statics, so a flag left set would still be seen by
    /// the next start-up.
    /// </summary>
    public static bool RESET_REQUESTED = false;
    public const int ERROR_OPERATION_FAILED = 1;
    public const int ERROR_INVALID_USER_ID = 2;
    public const int ERROR_INVALID_USER_PIN = 3;
    public const int ERROR_APP_VERSION_BEHIND = 4;
    public const int MANIFEST_ERROR_APP_VERSION_BEHIND = 5;
    public const int USER_OUT_OF_DATE = 6;

    // Logging, panics and development.
    public static bool LOG_ENABLED = true;
    /// <summary>
    /// Equals GameLog.LOG_LEVEL_WARNING, which is also the default of GameLogSettings.PushLevel;
    /// renumbering the log levels means changing this literal too.
    /// </summary>
    public static int LOG_PUSH_LEVEL = 3;
    public static bool BATTLE_LOG_ENABLED = false;
    public static bool BATTLE_LOG_VERBOSE_ENABLED = false;
    /// <summary>Panics since the process started; a restart keeps counting.</summary>
    public static int PANIC_COUNTER = 0;
    public static int PANIC_COUNTER_MAX = 5;
    public static bool ENABLE_CONSOLE = false;
    public static bool SHOW_PERF_PANEL = false;
    public static bool SPACE_BREAK = false;
    public static bool SIMULATE_NETWORK_DELAY = false;
    /// <summary>Developer-only server calls from the keyboard; honoured only in a "dev" environment.</summary>
    public static bool ENABLE_DEVELOPER_CALLS = false;

    // Screen, layers and display.
    public static int SCREEN_WIDTH = 0;
    public static int SCREEN_HEIGHT = 0;
    public const int DESIGN_WIDTH = 1280;
    public const int DESIGN_HEIGHT = 800;
    public const int TOP_LAYER = 18;
    public const int TOASTER_LAYER = 18;
    public const int DIALOG_3_LAYER = 19;
    public const int HUD_LAYER = 21;
    public const int DIALOG_LAYER = 29;
    public const int SPOTLIGHT_LAYER = 30;
    public const int DIALOG_2_LAYER = 31;
    public const int SLIDE_OUT_LAYER = 10;
    public const int SLIDE_OUT_MASK_LAYER = 11;
    public static float CAMERA_DEFAULT_ZOOMSCALE = 1.0f;
    public static double CHARACTER_RIG_WIDTH = 320.0;
    public static double CHARACTER_RIG_HEIGHT = 360.0;
    public static float GLOBAL_MIP_BIAS = -5.0f;
    public static string DEFAULT_QUALITY_LEVEL = "Beautiful";
    /// <summary>
    /// A separate literal, not a reference to DEFAULT_QUALITY_LEVEL: changing the default alone
    /// leaves this starting value as it is.
    /// </summary>
    public static string CURRENT_QUALITY_LEVEL = "Beautiful";
    public static string ASSET_PLATFORM = "1x";
    public static bool IS_LOW_MEM_DEVICE = false;
    public static bool USE_SKIN_PREFABS = true;
    public static bool USE_ICON_PREFABS = true;
    public static bool USE_DOUBLE_DOUBLE = false;

    // Content, game and feature switches.
    public static bool USE_GZIP_GAMEDATA = false;
    public static bool PARSE_ENTITY_TEMPLATES = false;
    public static bool HIDE_ENTITY_TEMPLATES = true;
    public static bool LOCAL_MAPS = false;
    public static string INITIAL_MAP_NAME = "e_map_grassland_level_1";
    public static float TURN_BEAT_LENGTH = 0.5f;
    public static float OVERRIDE_PROC_CHANCE = -1f;
    public static bool BATTLE_SCENE_DEBUG = false;
    public static bool BATTLE_LAG_STORM = false;
    public static bool IMMORTAL_KOMBAT = false;
    public static bool IGNORE_ENCOUNTERS = false;
    public static bool IGNORE_ENERGY = false;
    public static bool IGNORE_PLAYER_MAP_STATE = false;
    public static bool SURFACE_ALL_LTOS = false;
    public static bool FTUE_LOADED_IN_SESSION = false;
    public static bool SHOW_WELCOME_POPUP = false;
    public static bool USE_AUTO_RUN = true;
    public static bool REPORT_MAP_MOVEMENT = true;
    public static bool CAN_BUY_PREMIUMGEMS = true;
    public static bool ENABLE_IAP = true;
    public static bool ENABLE_PREMIUM_PURCHASES = true;
    public static int APP_REVIEW_PROMPT_MIN_LEVEL = 10;
    public static bool APP_REVIEW_PROMPT_PREQUALIFY = true;
    public static bool USE_EXT_PERSIST = true;
    public static bool USE_EXT_LEADERBOARD = true;
    public static bool USE_PUB_CHAT = false;
    public static bool USE_WEB_CHAT = true;
    public static bool ENABLE_FRIENDS_FEATURE = true;
    public static bool ENABLE_GUILD_EVENT_COMING_SOON = true;
    public static bool GUILD_MEMBERSHIP_SUSPENDED = false;
    public static bool ENABLE_GUILD_RAIDS = false;
    public static bool ENABLE_SKIRMISHES = true;
    public static bool ENABLE_CHAT = true;
    public static bool DUAL_WRITE_RPCS = true;
    public static bool ENABLE_GUILDS = false;
    public static bool ENABLE_VIP = false;
    public static bool ENABLE_QUESTS = false;
    public static bool ENABLE_FREE_VIP_ACTIVATION = false;
    public static bool ENABLE_GUILD_INVESTMENT = false;
    public static bool ENABLE_W2E = false;
    public static double GLOBAL_MONSTER_XP_MOD = 1.0;
    public static double GLOBAL_CAPTURE_CHANCE_MOD = 1.0;
    public static bool SHOW_TOP_WEEKLY_LEADER_HEADER = true;
    public static bool RATE_APP_INCENTIVE_ENABLED = true;
    public static bool ENABLE_RITUALS = false;
    public static bool FORCE_SHOW_CMD_RESEARCH = false;
    public static bool DO_RESISTANCE_CHECK = true;
    public static bool ALWAYS_SHOW_RESISTANCE_FLYUPS = false;
    public static bool CHAT_RCPS_PRIMARY = false;

    // The one analytics adapter that is configured per environment.
    public const int ANALYTICS_GAME_ID_DEV = 702;
    public const int ANALYTICS_GAME_ID_LIVE = 853;
    /// <summary>
    /// The live id takes effect only after ApplyPerEnvironmentValues has run with "prod" or
    /// "staging", even though ENVIRONMENT itself starts as "prod".
    /// </summary>
    public static int ANALYTICS_GAME_ID = ANALYTICS_GAME_ID_DEV;
    public static string ANALYTICS_GAME_KEY = "";

    /// <summary>Values that depend on the environment of the build, applied after the environment is loaded.</summary>
    public static void ApplyPerEnvironmentValues(string environment)
    {
        // Names are compared exactly, case included. An unlisted name such as "Prod" changes
        // nothing, so the values stay as they were before the call.
        switch (environment)
        {
            case "prod":
            case "staging":
                // Staging shares the live analytics id, 853, with prod. Neither touches
                // BASE_SERVER_URL, so an address set earlier survives.
                ANALYTICS_GAME_ID = ANALYTICS_GAME_ID_LIVE;
                ANALYTICS_GAME_KEY = "";
                LOCAL_MAPS = true;
                break;
            case "dev":
                ANALYTICS_GAME_ID = ANALYTICS_GAME_ID_DEV;
                // The override address has to be applied after this assignment, or dev would
                // replace it with the default.
                BASE_SERVER_URL = DEFAULT_BASE_SERVER_URL;
                ANALYTICS_GAME_KEY = "";
                LOCAL_MAPS = true;
                break;
        }
    }

    // Screen geometry on the 1280 x 800 design area.
    public static float ScreenCropSizeX => DESIGN_WIDTH - SCREEN_WIDTH;
    /// <summary>
    /// Half of the cropped width falls on each side: a screen 1024 wide crops 256 and starts at
    /// 128. A screen wider than the design area gives a negative offset, so 1920 gives -320.
    /// </summary>
    public static float SCREEN_OFFSETX => ScreenCropSizeX * 0.5f;
    public static float ScreenCropSizeY => DESIGN_HEIGHT - SCREEN_HEIGHT;
    public static float SCREEN_OFFSETY => ScreenCropSizeY * 0.5f;
    /// <summary>
    /// The halving is integer division. An even width lands on the design centre, as 1024 gives 128
    /// + 512 = 640, but an odd one ends half a unit short: 1023 gives 128.5 + 511 = 639.5.
    /// </summary>
    public static float SCREEN_CENTER => SCREEN_OFFSETX + SCREEN_WIDTH / 2;
    /// <summary>
    /// Works as SCREEN_CENTER does, but for height: 768 gives 16 + 384 = 400.
    /// </summary>
    public static float SCREEN_CENTERY => SCREEN_OFFSETY + SCREEN_HEIGHT / 2;

    /// <summary>The registry camera that draws a layer; the toaster camera wins layer 18, which it shares with the top layer.</summary>
    public static Camera? GetCameraForLayer(int layer)
    {
        // The branches are tried in order, so where two layer constants share a number the earlier
        // branch decides.
        if (layer == DIALOG_LAYER) return CoreServices.DialogCamera;
        if (layer == DIALOG_2_LAYER) return CoreServices.Dialog2Camera;
        if (layer == DIALOG_3_LAYER) return CoreServices.Dialog3Camera;
        if (layer == TOASTER_LAYER) return CoreServices.ToasterCamera;
        if (layer == TOP_LAYER) return CoreServices.TOPCamera;
        if (layer == HUD_LAYER) return CoreServices.HUDCamera;
        if (layer == SLIDE_OUT_LAYER) return CoreServices.SlideOutCamera;
        if (layer == SLIDE_OUT_MASK_LAYER) return CoreServices.SlideOutMaskCamera;
        // A layer without a branch above, 0 included, goes to the game board camera. The result
        // can be null, so callers must check it before drawing.
        return CoreServices.GameboardCamera;
    }

    /// <summary>
    /// Off Kindle this reads "missing" until ANDROID_ADVERTISING_ID is assigned, so callers must be
    /// ready for that word in place of an id.
    /// </summary>
    public static string deviceAdvertisingIdentifier => IS_KINDLE ? DEVICE_IDENTIFIER : ANDROID_ADVERTISING_ID;

    /// <summary>
    /// Stays empty on every platform; DEVICE_IDENTIFIER does not feed it.
    /// </summary>
    public static string deviceUniqueIdentifier => "";
}
