using System.Diagnostics;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// The real program in a real window on a virtual display. An empty root scene is one colour, so "not blank" means:
/// the PNG decodes, has the logical size, and is not all black. The root camera clears to a dark colour that is not
/// black, so that passes only when the window really drew a frame (a window that never rendered reads back black).
/// </summary>
[LongScenario(Longest = true)]
public class WindowedSmokeTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void TheWindowDrawsAFrameThatIsNotBlank()
    {
        var image = RunWindowed();
        int lit = image.CountPixels(p => p.R + p.G + p.B > 0);
        Assert.True(lit > 0, "the screenshot is entirely black");
    }

    [XvfbFact]
    public void AnUnreachableServerShowsThePopupInTheWindow()
    {
        // Nothing listens on loopback port 1, so the connectivity probe fails and the lost-connection screen opens.
        var image = RunWindowed("--server", "http://127.0.0.1:1/");
        int bright = image.CountPixels(p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(bright > 500, $"only {bright} bright pixels: the popup's texts were not drawn");
    }

    [OcrFact]
    public void TheTitleAndThePopupReadAsText()
    {
        // The title stays up behind the lost-connection popup: its banner and the popup's title are real text.
        string text = "";
        RunWindowed(shot => text = Ocr(shot), "--server", "http://127.0.0.1:1/");
        output.WriteLine(text);
        // The display face draws small capitals for lower case, which read as capitals.
        Assert.Contains("KETHRUNE", text.ToUpperInvariant());
        Assert.Contains("Connection", text);
    }

    private static string Ocr(string png)
    {
        var psi = new ProcessStartInfo(XvfbFactAttribute.FindOnPath("tesseract")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { png, "-", "--psm", "11" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "tesseract did not finish");
        return text.Result;
    }

    private PngPixels RunWindowed(params string[] extra) => RunWindowed(null, extra);

    private PngPixels RunWindowed(Action<string>? inspect, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("kethrune-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "frame.png");
            var (exit, stdout, stderr) = XvfbRun.Program("Kethrune.Desktop.dll",
                new[] { "--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }.Concat(extra), TimeSpan.FromMinutes(2));
            output.WriteLine(stdout);
            output.WriteLine(stderr);

            Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var image = PngPixels.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 800), (image.Width, image.Height));
            inspect?.Invoke(shot);
            return image;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
