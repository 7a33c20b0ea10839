/*
 * Turns a text component's settings into the state of a child TextMesh. Awake runs Init, which
 * loads the optional data record, finds or makes the label and calls SyncText, the one path that
 * pushes fields to the label. Setting a field therefore shows nothing until Commit, Rebuild or
 * another sync runs. SyncText first localises, then migrates an older font name, then resolves the
 * font and text, and finally writes the settings back to the record. Update syncs again when the
 * global font version has moved past the one stamped here. Resolved font faces are cached per host
 * and shared by its texts.
 */
using System.Numerics;
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// The text of every screen: plain text or a localisation key ("Sheet:|key", or a bare key of "General"), with font,
/// colours, gradient and shadow or outline, drawn by a child "Label" that is kept in sync on <see cref="Commit"/>.
/// Colour and style macros in the text become inline codes; the player's screen name is inserted escaped, so a name
/// can never restyle the text around it.
/// </summary>
public sealed class GameTextMesh : Behaviour
{
    public const float LabelDepthBias = -0.01f;
    public const string DefaultFont = "Default-Font";

    /// <summary>
    /// Older font names, each standing for a face, a size and sometimes effects; MigrateLegacyFont
    /// unpacks them into FontName, FontSize, Shadow, effectStrength and lineSpacing.
    /// </summary>
    public const string FONT_HELV_16 = "helv_16";
    public const string FONT_HELV_21 = "helv_21";
    public const string FONT_HELV_DS_13 = "helv_ds_13";
    public const string FONT_HELV_DS_16 = "helv_ds_16";
    public const string FONT_HELV_DS_21 = "helv_ds_21";
    public const string FONT_HELV_DS_27 = "helv_ds_27";
    public const string FONT_HELV_DS_30 = "helv_ds_30";
    public const string FONT_GOR_19 = "gor_19";
    public const string FONT_GOR_30 = "gor_30";
    public const string FONT_GOR_40 = "gor_40";
    public const string FONT_GOR_DS_15 = "gor_ds_15";
    public const string FONT_GOR_DS_19 = "gor_ds_19";
    public const string FONT_GOR_DS_25 = "gor_ds_25";
    public const string FONT_GOR_DS_30 = "gor_ds_30";
    public const string FONT_GOR_DS_40 = "gor_ds_40";
    public const string FONT_GOR_DS_70 = "gor_ds_70";
    public const string FONT_GOR_DS_I_70 = "gor_ds_i_70";
    public const string FONT_GOR_DS_I_50 = "gor_ds_i_50";
    public const string FONT_DAMAGE = "damage";
    public const string FONT_HEAL = "heal";
    public const string FONT_MAGIC_DAMAGE = "magic_damage";

    /// <summary>Game font names to the engine faces that draw them; emptied by <see cref="FlushLoadedFonts"/>.</summary>
    public static Dictionary<string, string> LoadedFonts => S.LoadedFonts;

    /// <summary>
    /// Null until Init finds or makes it; SyncText, printedSize and ProcessedText check for that.
    /// </summary>
    public TextMesh? label;
    public bool HasInitialized;
    public bool AllowOverflow;
    public bool HideLabel = true;
    public string FontName = "";
    public string text = "";
    public int FontSize = 16;
    public GameTextMeshData? data;
    public int version;
    public float Spacing;
    public string? font;
    public string localizationString = "";
    /// <summary>
    /// Set once the key has been looked up, after which text is left alone. To show another key,
    /// clear this as well as setting localizationString, then sync.
    /// </summary>
    public bool hasLocalized;
    public Color color = Color.White;
    public Color color2 = Color.White;
    public Color effectColor = Color.Black;
    public bool useGradient;
    public int textureGradient;
    public GameTextMeshAnchor anchor = GameTextMeshAnchor.LowerLeft;
    public Vector3 scale = Vector3.One;
    public bool kerning = true;
    public int maxChars = 16;
    public bool inlineStyling = true;
    public bool Shadow;
    public bool Outline;
    public bool formatting = true;
    public Vector2 Container = new(100, 200);
    public int wordWrapWidth;
    public int maxLines = 1;
    public float effectStrength = 1f;
    public float spacing;
    public float lineSpacing;
    public float LineSpacing;
    public int VersionNum;
    /// <summary>
    /// SyncText passes the anchor to the label only while this is true and then clears it. After
    /// changing anchor on a synced text, call Rebuild; Commit alone keeps the old pivot.
    /// </summary>
    public bool anchorDirty = true;
    public bool hasCapturedY;
    public float labelY;
    public float lastZSerialized = 100000f;
    public float pixelPerfectScaleX, pixelPerfectScaleY;
    /// <summary>Width and height of the label's box in pixels (0: free): lines wrap at the width, and without overflow the text shrinks to fit.</summary>
    public Vector2 BoxSize;

    /// <summary>
    /// Taken off the character spacing; becomes 1 for a named, non-default font once a non-Latin
    /// language is seen.
    /// </summary>
    private int _spacingNudge;

    protected override void Awake()
    {
        HasInitialized = false;
        VersionNum = 0;
        Init();
    }

    protected override void Start() => SyncText();

    protected override void Update()
    {
        UpdateDrawingOrder();
        // Raising GlobalFontVersionNum, as LoadRequiredFonts does after flushing the font cache,
        // makes each updating text sync once: SyncText stamps the new number, so the next frame
        // finds them equal.
        if (VersionNum < GameConstants.GlobalFontVersionNum) SyncText();
    }

    public void Init()
    {
        // Runs again if the label is gone, even after a first success, and then reloads the data
        // record too.
        if (HasInitialized && label != null) return;
        // Must come before SyncText, which ends by writing the fields back into the same record;
        // the other way round, the component's defaults would overwrite the stored values.
        if (data != null) CopyFromData(data);
        HasInitialized = true;
        if (label == null)
        {
            // A label that is already among the direct children is reused, so no second text is
            // drawn. With several candidates the last one wins, as the loop does not stop at a
            // match.
            foreach (var child in gameObject.Children)
                if (child.GetComponent<TextMesh>() is { } found) label = found;
        }
        if (label == null)
        {
            var child = gameObject.AddChild("Label");
            child.Layer = gameObject.Layer;
            child.Transform.LocalPosition = Vector3.Zero;
            label = child.AddComponent<TextMesh>();
        }
        // Keeps the label's z at or below the bias: a label at 0 is moved to -0.01, while one
        // already at -0.5 stays there.
        var p = label.transform.LocalPosition;
        if (p.Z > LabelDepthBias) label.transform.LocalPosition = p with { Z = LabelDepthBias };
        SyncText();
    }

    // ---- operations callers use ----

    public void Commit(object? ignored = null) => SyncText();
    public void commit() => SyncText();
    public void MakePixelPerfect() => SyncText();

    public void Rebuild()
    {
        anchorDirty = true;
        SyncText();
    }

    public void ForceBuild() => Rebuild();

    /// <summary>Width and height of the text as printed.</summary>
    public Vector2 printedSize => label == null ? Vector2.Zero : label.PrintedSize;

    /// <summary>The text as shown, after wrapping and without its inline codes.</summary>
    public string ProcessedText => label == null ? "" : string.Join("\n", label.Lines.Select(l => l.Text));

    public string FormattedText => text;
    /// <summary>
    /// Counts the line breaks that ProcessedText puts between wrapped lines: lines of 5 and 4
    /// characters give 10.
    /// </summary>
    public int NumDrawnCharacters => ProcessedText.Length;
    public int NumTotalCharacters => ProcessedText.Length;
    public string FormatText(string value) => value;
    public Vector2 GetMeshDimensionsForString(string value) => Vector2.Zero;

    /// <summary>
    /// Clears the cache of the current host only. Texts keep their face until their next sync, so
    /// raise the global font version as well to have them resolve again.
    /// </summary>
    public static void FlushLoadedFonts() => LoadedFonts.Clear();

    /// <summary>Text from outside (names, server texts) made safe to put into a styled text.</summary>
    public static string EscapeMarkup(string? value) => RichText.Escape(value);

    /// <summary>The macros of the game's texts applied, with the screen name escaped.</summary>
    public static string ShownText(EngineHost host, string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        const string token = "{screenname}";
        // Without a signed-in name the token is replaced by nothing.
        string name = EscapeMarkup(HostCoreState.Of(host).Authentication?.ScreenName ?? "");
        // Splitting at the token gives one more part than there are tokens: "Hi {screenname}!"
        // becomes "Hi " and "!", and the name goes in front of each part but the first. A macro
        // must lie wholly within one part to be applied.
        var parts = value.Split(token);
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append(name);
            // Each part on its own, so nothing of the name is ever read as a macro.
            sb.Append(parts[i].ApplyMacros());
        }
        return sb.ToString();
    }

    // ---- synchronising ----

    public void SyncText()
    {
        // Leaves before the version is stamped, so a text without a label still counts as out of
        // date.
        if (label == null) return;
        VersionNum = GameConstants.GlobalFontVersionNum;
        Localize();
        // An older font name counts only while FontName is empty, so an explicit FontName wins.
        // This has to run before the size, font, spacing and effects are handed to the label,
        // since migration can change all of them.
        if (!string.IsNullOrEmpty(font) && string.IsNullOrEmpty(FontName))
        {
            MigrateLegacyFont(font);
            font = null;
        }
        label.MaxLines = Math.Max(0, maxLines);
        label.Size = FontSize;
        if (anchorDirty)
        {
            // Both enums are cast by number, so the order of GameTextMeshAnchor matters; the clamp
            // keeps a stray stored value within its nine entries, 0 to 8.
            label.Pivot = (TextAnchor)Math.Clamp((int)anchor, 0, 8);
            anchorDirty = false;
        }
        label.FontName = ResolveFont(FontName);
        // The cast drops the fraction: spacing 1.9 with no nudge gives 1.
        label.CharSpacing = (int)spacing - _spacingNudge;
        label.Color = color;
        label.GradientBottom = useGradient ? color2 : null;
        // Both effects are cleared first, so switching one off or swapping them leaves no trace of
        // the earlier one. Shadow wins when both are set.
        label.ShadowOffset = null;
        label.OutlineWidth = 0;
        if (Shadow)
        {
            label.ShadowOffset = new Vector2(effectStrength, effectStrength);
            label.ShadowColor = effectColor;
        }
        else if (Outline)
        {
            label.OutlineWidth = effectStrength;
            label.OutlineColor = effectColor;
        }
        UpdateDrawingOrder();
        // lineSpacing is in whole pixels, while the label takes a factor of the line height. At
        // FontSize 16 a line is taken as 18.72 high, so a lineSpacing of 2 gives 1 + 2 / 18.72,
        // about 1.11. The minimum of 1 keeps a zero font size from dividing by zero.
        float lineHeight = MathF.Max(1f, FontSize * 1.17f);
        label.LineSpacing = 1f + (int)lineSpacing / lineHeight;
        // A box width takes precedence over wordWrapWidth. Shrinking needs at least one box side
        // above zero, and AllowOverflow turns it off.
        label.WrapWidth = BoxSize.X > 0 ? BoxSize.X : wordWrapWidth;
        label.ShrinkToFit = !AllowOverflow && (BoxSize.X > 0 || BoxSize.Y > 0);
        label.ShrinkBox = BoxSize;
        label.RichText = true;
        // Macros and the screen name go into a local copy. The text field keeps its tokens, so a
        // later sync picks up a changed name, and the doubling below does not grow from sync to
        // sync.
        string shown = ShownText(Host, text);
        if (GameConstants.USE_DOUBLE_DOUBLE) shown += shown;
        label.Text = shown;
        // Moves the label down by 1 for non-Latin languages. The flag limits this to once per
        // component; without it each sync would push the label lower. labelY keeps the height from
        // before the move.
        if (!Language.IsLatinLanguage() && !hasCapturedY)
        {
            hasCapturedY = true;
            var lp = label.transform.LocalPosition;
            labelY = lp.Y;
            label.transform.LocalPosition = lp with { Y = lp.Y - 1f };
            if (FontName != DefaultFont && FontName.Length > 0)
            {
                _spacingNudge = 1;
                // The spacing was already set above with a nudge of 0, so it is set again here for
                // the change to show in this same sync.
                label.CharSpacing = (int)spacing - _spacingNudge;
            }
        }
        if (data != null) CopyToData(data);
    }

    /// <summary>
    /// Replaces text with the looked-up string, once. A bare key uses the general sheet;
    /// "Shop:|title:|x" gives sheet "Shop" and key "title", with everything from the second
    /// separator on ignored.
    /// </summary>
    private void Localize()
    {
        if (hasLocalized || string.IsNullOrEmpty(localizationString)) return;
        string sheet = LangConstants.GENERAL_SHEET, key = localizationString;
        int split = localizationString.IndexOf(":|", StringComparison.Ordinal);
        if (split >= 0)
        {
            sheet = localizationString[..split];
            string rest = localizationString[(split + 2)..];
            int more = rest.IndexOf(":|", StringComparison.Ordinal);
            key = more >= 0 ? rest[..more] : rest;
        }
        // Until the sheets are loaded only the system sheet can be read. hasLocalized stays false
        // here, so a later sync tries again; nothing in this method schedules one.
        if (!GameConstants.LOCALIZATION_LOADED && sheet != LangConstants.SYSTEM_SHEET) return;
        text = QZ.Loc(key, sheet);
        hasLocalized = true;
    }

    private void UpdateDrawingOrder()
    {
        float z = transform.LocalPosition.Z;
        if (z == lastZSerialized || label == null) return;
        lastZSerialized = z;
    }

    /// <summary>The engine face for a game font name: the flavoured fonts are the bold face; non-Latin languages use the CJK face when there is one.</summary>
    private string ResolveFont(string name)
    {
        if (string.IsNullOrEmpty(name)) name = DefaultFont;
        bool latin = Language.IsLatinLanguage();
        // The suffix keeps the faces for Latin and non-Latin languages apart, so a language change
        // cannot pick up a face cached for the other kind.
        string cacheKey = latin ? name : name + "|cjk";
        if (LoadedFonts.TryGetValue(cacheKey, out var cached)) return cached;
        string face;
        switch (name)
        {
            case DefaultFont: face = Fonts.Default; break;
            case "Flavored1-Font":
            case "Flavored2-Font": face = Fonts.Bold; break;
            default:
                if (Host.Fonts.Has(name)) face = name;
                else
                {
                    // The fallback is cached under the name as well, so the warning comes once per
                    // cache key until the cache is flushed.
                    GameLog.warn("Couldn't find a font identified by name " + name, "GameTextMesh");
                    face = Fonts.Default;
                }
                break;
        }
        // The CJK face replaces even the bold and named faces. If it cannot be registered, the
        // face chosen above is kept and cached until a flush.
        if (!latin && GameTextMeshExtensions.RegisterCjkFont(Host)) face = GameTextMeshExtensions.CjkFontName;
        LoadedFonts[cacheKey] = face;
        return face;
    }

    /// <summary>
    /// Null in the table means "leave the field as it is". "helv_ds_13" gives the default font at
    /// 13 with a shadow and line spacing 2 but keeps effectStrength, while "helv_16" touches only
    /// name and size. An unknown name becomes the default font at 16 with a shadow of strength 2.
    /// </summary>
    private void MigrateLegacyFont(string legacy)
    {
        (string name, int size, bool? shadow, float? strength, float? line) m = legacy switch
        {
            FONT_HELV_16 => (DefaultFont, 16, null, null, null),
            FONT_HELV_21 => (DefaultFont, 21, null, null, null),
            FONT_HELV_DS_13 => (DefaultFont, 13, true, null, 2f),
            FONT_HELV_DS_16 => (DefaultFont, 16, true, 2f, 2f),
            FONT_HELV_DS_21 => (DefaultFont, 21, true, 2f, 2f),
            FONT_HELV_DS_27 => (DefaultFont, 27, true, 2f, null),
            FONT_HELV_DS_30 => (DefaultFont, 30, true, 2f, null),
            FONT_GOR_19 => ("Flavored1-Font", 19, null, null, null),
            FONT_GOR_30 => ("Flavored1-Font", 30, null, null, null),
            FONT_GOR_40 => ("Flavored1-Font", 40, null, null, null),
            FONT_GOR_DS_15 => ("Flavored1-Font", 15, true, 2f, null),
            FONT_GOR_DS_19 => ("Flavored1-Font", 19, true, 2f, null),
            FONT_GOR_DS_25 => ("Flavored1-Font", 25, true, 2f, null),
            FONT_GOR_DS_30 => ("Flavored1-Font", 30, true, 2f, null),
            FONT_GOR_DS_40 => ("Flavored1-Font", 40, true, 2f, null),
            FONT_GOR_DS_70 => ("Flavored1-Font", 70, true, 2f, null),
            FONT_GOR_DS_I_70 => ("Flavored1-Font", 70, true, 2f, null),
            FONT_GOR_DS_I_50 => ("Flavored1-Font", 50, true, 2f, null),
            FONT_MAGIC_DAMAGE => ("Flavored1-Font", 50, true, 2f, null),
            FONT_DAMAGE => ("Flavored1-Font", 50, true, null, null),
            FONT_HEAL => ("Flavored1-Font", 50, true, null, null),
            _ => (DefaultFont, 16, true, 2f, null),
        };
        FontName = m.name;
        FontSize = m.size;
        if (m.shadow.HasValue) Shadow = m.shadow.Value;
        if (m.strength.HasValue) effectStrength = m.strength.Value;
        if (m.line.HasValue) lineSpacing = m.line.Value;
    }

    /// <summary>
    /// Missing strings become empty. FontName is replaced only when the record has one; otherwise
    /// it stays as it was, and if that is empty SyncText migrates the older font name.
    /// </summary>
    private void CopyFromData(GameTextMeshData d)
    {
        font = d.font;
        localizationString = d.localizationString ?? "";
        text = d.text ?? "";
        color = d.color;
        color2 = d.color2;
        useGradient = d.useGradient;
        textureGradient = d.textureGradient;
        anchor = d.anchor;
        scale = d.scale;
        kerning = d.kerning;
        maxChars = d.maxChars;
        inlineStyling = d.inlineStyling;
        formatting = d.formatting;
        wordWrapWidth = d.wordWrapWidth;
        maxLines = d.maxLines;
        Shadow = d.Shadow;
        spacing = d.spacing;
        lineSpacing = d.lineSpacing;
        AllowOverflow = d.AllowOverflow;
        HideLabel = d.HideLabel;
        Outline = d.Outline;
        effectColor = d.effectColor;
        if (!string.IsNullOrEmpty(d.FontName)) FontName = d.FontName;
    }

    /// <summary>
    /// Writes the localised text and the migrated FontName into the record. The older font name is
    /// not cleared there, but once FontName is filled it no longer triggers a migration.
    /// </summary>
    private void CopyToData(GameTextMeshData d)
    {
        d.localizationString = localizationString;
        d.text = text;
        d.color = color;
        d.color2 = color2;
        d.useGradient = useGradient;
        d.textureGradient = textureGradient;
        d.anchor = anchor;
        d.scale = scale;
        d.kerning = kerning;
        d.maxChars = maxChars;
        d.inlineStyling = inlineStyling;
        d.formatting = formatting;
        d.wordWrapWidth = wordWrapWidth;
        d.maxLines = maxLines;
        d.Shadow = Shadow;
        d.spacing = spacing;
        d.lineSpacing = lineSpacing;
        d.AllowOverflow = AllowOverflow;
        d.HideLabel = HideLabel;
        d.Outline = Outline;
        d.effectColor = effectColor;
        d.FontName = FontName;
    }

    /// <summary>This host's loaded font faces.</summary>
    private sealed class HostState
    {
        public readonly Dictionary<string, string> LoadedFonts = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Follows the current host, so LoadedFonts must be used while the intended host is current.
    /// </summary>
    private static HostState S => HostItems.Current.Get<HostState>();
}
