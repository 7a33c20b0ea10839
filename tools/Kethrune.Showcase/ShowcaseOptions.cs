namespace Kethrune.Showcase;

/// <summary>What to open and how, from the command line.</summary>
public sealed record ShowcaseOptions
{
    public string? Subject { get; init; }
    public string? Fixture { get; init; }
    public bool Headless { get; init; }
    public bool List { get; init; }
    /// <summary>Frames to run; a window without it stays open until closed.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Times the window is closed and the subject opened again in a new one, in the same process.</summary>
    public int Reopen { get; init; }
    /// <summary>At the end, compare the window's kept picture with the last frame drawn whole, and fail on a difference.</summary>
    public bool CheckKept { get; init; }
    public bool CheckTextureResidency { get; init; }
    /// <summary>At the end, move and click the X pointer over the window and fail unless the game saw it.</summary>
    public bool CheckInput { get; init; }
    /// <summary>Only check that glyphs packed on a later frame draw as on a fresh page, in two windows of their own.</summary>
    public bool CheckGlyphPages { get; init; }
    /// <summary>Only check that the textures kept under a popup and of the last picture are freed when unused and serve again, in a window of its own.</summary>
    public bool CheckPopupLayer { get; init; }

    public const string Usage =
        "usage: Kethrune.Showcase [--list] [--fixture NAME] [--headless] [--frames N] [--screenshot FILE] [--reopen N] [--check-kept] [--check-input] SUBJECT | --check-glyph-pages | --check-texture-residency | --check-popup-layer\n" +
        "  SUBJECT      a registered scene or object template\n" +
        "  --list       list the scenes, templates and fixtures\n" +
        "  --fixture    the sample fixture to set up first\n" +
        "  --headless   no window (a screenshot is then the draw list as text)\n" +
        "  --frames N   stop after N frames (a headless run stops after 2 without it)\n" +
        "  --screenshot save the last frame to FILE\n" +
        "  --reopen N   close the window and open the subject in a new one N times; each opening's last frame is\n" +
        "               saved as FILE with its number (0 the first) before the extension\n" +
        "  --check-kept at the end, compare the picture the window keeps with the last frame drawn whole\n" +
        "  --check-input at the end, move and click the pointer over the window and check the game saw it\n" +
        "  --check-glyph-pages draw glyphs added on a later frame and on a fresh page, and fail unless they match\n" +
        "  --check-texture-residency let go of art no scene draws, draw it again, and fail unless the picture is the same\n" +
        "  --check-popup-layer show a popup, none for some seconds, then it again, and fail unless the kept textures\n" +
        "               were freed meanwhile and the picture is the frame drawn whole";

    /// <summary>The options, or null with the reason.</summary>
    public static ShowcaseOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new ShowcaseOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--list": o = o with { List = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--check-kept": o = o with { CheckKept = true }; break;
                case "--check-input": o = o with { CheckInput = true }; break;
                case "--check-glyph-pages": o = o with { CheckGlyphPages = true }; break;
                case "--check-texture-residency": o = o with { CheckTextureResidency = true }; break;
                case "--check-popup-layer": o = o with { CheckPopupLayer = true }; break;
                case "--fixture" or "--screenshot" or "--frames" or "--reopen":
                    if (i + 1 >= args.Length) { error = $"{a} needs a value"; return null; }
                    string v = args[++i];
                    if (a == "--fixture") o = o with { Fixture = v };
                    else if (a == "--screenshot") o = o with { ScreenshotPath = v };
                    else if (!int.TryParse(v, out int n) || n < 1) { error = $"{a} wants a positive number, not '{v}'"; return null; }
                    else if (a == "--frames") o = o with { Frames = n };
                    else o = o with { Reopen = n };
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) || o.Subject != null) { error = $"unexpected '{a}'"; return null; }
                    o = o with { Subject = a };
                    break;
            }
        }
        if (!o.List && !o.CheckGlyphPages && !o.CheckTextureResidency && !o.CheckPopupLayer && o.Subject == null) { error = "nothing to open"; return null; }
        return o;
    }
}
