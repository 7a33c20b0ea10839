namespace Kethrune.ContentBuild.Art;

/// <summary>What painting needs besides the description: the style, the icons (fetched on first use) and the fonts; shared by painters running side by side.</summary>
public sealed class PaintContext
{
    private readonly Lazy<IconSet?> _icons;

    public PaintContext(ArtStyle style, Func<IconSet?> icons, FontSet fonts)
    {
        Style = style;
        _icons = new Lazy<IconSet?>(icons, LazyThreadSafetyMode.ExecutionAndPublication);
        Fonts = fonts;
    }

    public ArtStyle Style { get; }
    /// <summary>The pinned icon package and hash: cached art painted with another icon set is painted again.</summary>
    public string IconFingerprint { get; init; } = "";
    public FontSet Fonts { get; }

    /// <summary>The rigs' figures that painted scenes stand in their pictures.</summary>
    public RigFigures Figures { get; init; } = RigFigures.Load("");

    /// <summary>The icon set, opened the first time a painting needs it; null when content/ pins none.</summary>
    public IconSet? Icons => _icons.Value;
}
