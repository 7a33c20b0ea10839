using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The Japanese fonts: the "cjk" face of the shipped fonts package (<see cref="EmbeddedFonts"/>). Only without that
/// package does a CJK face installed on the machine stand in, and without one the default face.
/// </summary>
public static class GameTextMeshExtensions
{
    public const string CjkFontName = "cjk";

    public static readonly IReadOnlyList<string> CjkFaces =
    [
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansJP-Regular.ttf", "NotoSansCJKjp-Regular.ttf",
        "ipag.ttf", "ipagp.ttf", "ipaexg.ttf", "TakaoGothic.ttf", "TakaoPGothic.ttf", "VL-Gothic-Regular.ttf",
    ];

    private static readonly Lazy<string?> s_cjkPath = new(() => FontLocator.Find(FontLocator.SearchFolders(), CjkFaces));
    private static Callback? s_callback { get => S.s_callback; set => S.s_callback = value; }

    /// <summary>Path of the installed CJK face, or null.</summary>
    public static string? CjkFontPath => s_cjkPath.Value;

    /// <summary>Registers the CJK face with the host once; false when none is installed.</summary>
    public static bool RegisterCjkFont(EngineHost host)
    {
        if (host.Fonts.Has(CjkFontName)) return true;
        var path = CjkFontPath;
        if (path == null) return false;
        host.Fonts.RegisterFile(CjkFontName, path);
        return true;
    }

    /// <summary>For Japanese, finds the CJK face and has every text pick it up on its next frame; then calls back.</summary>
    public static void LoadRequiredFonts(Callback? callback)
    {
        s_callback = callback;
        if (Language.ChosenLanguage != LanguageCode.JA || GameConstants.HasLoadedFonts || !GameConstants.RequiresFonts)
        {
            Finish();
            return;
        }
        if (CjkFontPath == null) GameLog.warn("No CJK font is installed; Japanese texts use the default font", "Fonts");
        GameConstants.HasLoadedFonts = true;
        GameTextMesh.FlushLoadedFonts();
        GameConstants.GlobalFontVersionNum++;
        Finish();
    }

    private static void Finish()
    {
        var cb = s_callback;
        s_callback = null;
        cb?.Invoke();
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Callback? s_callback;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
