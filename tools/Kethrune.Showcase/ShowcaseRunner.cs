using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.Showcase;

/// <summary>Opens the subject in a window or headless, runs it, saves the screenshot and says how it went. The game's modules register everything it can open.</summary>
public static class ShowcaseRunner
{
    public const int ExitOk = 0, ExitFailed = 1;

    public static int Run(ShowcaseOptions options, TextWriter output)
    {
        if (options.List)
        {
            // The names come from the registries the modules fill, the same ones a subject is opened from.
            using (var probe = new EngineHost(new HeadlessBackend()))
            {
                ShowcaseCatalog.Prepare(probe);
                ShowcaseCatalog.PrepareHost(probe);
                output.WriteLine("scenes: " + string.Join(", ", Kethrune.Engine.Showcase.SceneNames(probe)));
                output.WriteLine("templates: " + string.Join(", ", ObjectTemplates.Names.Order(StringComparer.Ordinal)));
                output.WriteLine("fixtures: " + string.Join(", ", Kethrune.Engine.Showcase.FixtureNames(probe)));
                // The game's scenes and popups by their own names: the showcase scene and fixture that show each.
                output.WriteLine("screens: " + string.Join(", ", GameModules.Context.ShowcaseScreens
                    .OrderBy(s => s.Screen, StringComparer.Ordinal).Select(s => $"{s.Screen} = {s.ShowcaseScene} ({s.Fixture})")));
            }
            if (options.Subject == null) return ExitOk;
        }
        if (options.Reopen == 0) return Open(options, options.ScreenshotPath, output);
        // Each opening has a window of its own, made, drawn and closed; any that fails fails the run.
        int exit = ExitOk;
        for (int i = 0; i <= options.Reopen; i++)
        {
            string? shot = options.ScreenshotPath is { } path
                ? Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{i}{Path.GetExtension(path)}")
                : null;
            if (Open(options, shot, output) != ExitOk) exit = ExitFailed;
        }
        return exit;
    }

    private static int Open(ShowcaseOptions options, string? screenshot, TextWriter output)
    {
        IBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        using var host = new EngineHost(backend, new WindowSettings(Title: "Kethrune showcase: " + options.Subject));
        var previous = EngineLog.Sink;
        EngineLog.Sink = (level, section, message) =>
        {
            if (level >= EngineLogLevel.Warn) output.WriteLine($"[{level.ToString().ToUpperInvariant()}] {section}: {message}");
        };
        try
        {
            host.Start();
            var result = ShowcaseCatalog.Open(host, options.Subject!, options.Fixture ?? ShowcaseCatalog.UiSprites, frames: 2);
            output.WriteLine(result.ToString());
            int more = options.Frames is { } n ? Math.Max(0, n - 2) : options.Headless ? 0 : int.MaxValue;
            host.Run(more == int.MaxValue ? null : more);
            bool kept = true;
            if (options.CheckKept && backend is RaylibBackend window)
            {
                // Up to ten seconds more, until a frame paints only what changed: that frame's picture is compared.
                int before = window.FramesPaintedInPart;
                for (int i = 0; i < 600 && window.FramesPaintedInPart == before; i++) host.Step();
                int parts = window.FramesPaintedInPart, differ = window.KeptPictureDifference();
                output.WriteLine($"kept picture: {parts} frames painted in part, {differ} pixels off a whole draw");
                kept = differ <= 0;
            }
            bool input = !options.CheckInput || (!options.Headless && InputCheck.Run(host, output));
            bool shot = screenshot is not { } path || backend.SaveScreenshot(path);
            if (!shot) output.WriteLine($"no screenshot was saved to '{screenshot}'");
            return result.Ok && shot && kept && input ? ExitOk : ExitFailed;
        }
        finally
        {
            EngineLog.Sink = previous;
        }
    }
}
