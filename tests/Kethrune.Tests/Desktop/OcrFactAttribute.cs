namespace Kethrune.Tests.Desktop;

/// <summary>A windowed fact that reads the screenshot with tesseract; skipped where xvfb-run or tesseract is missing.</summary>
public sealed class OcrFactAttribute : FactAttribute
{
    public OcrFactAttribute()
    {
        if (XvfbFactAttribute.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
        else if (XvfbFactAttribute.FindOnPath("tesseract") == null) Skip = "tesseract is not installed (apt-get install tesseract-ocr)";
    }
}
