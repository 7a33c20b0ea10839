using System.Text.RegularExpressions;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>
/// Plays the running program as a player would: taps on named objects where the screen shows them, keys, and waits.
/// Headless by default; with KETHRUNE_SHOTS set it draws in a real window (run the tests under a virtual display)
/// and saves a picture of each step named by <see cref="Shot"/> into that folder.
/// </summary>
public sealed partial class ScenarioDriver : IDisposable
{
    public const string ShotsVariable = "KETHRUNE_SHOTS";

    private readonly ScriptedWindowBackend? _window;
    private int _shots;

    /// <summary>The folder pictures go to, or null for a headless run.</summary>
    public static string? ShotsFolder => Environment.GetEnvironmentVariable(ShotsVariable) is { Length: > 0 } folder ? folder : null;

    /// <summary>Starts the program through its own start-up, as the desktop program does.</summary>
    /// <param name="shotsBefore">Pictures an earlier run of the program saved under the same prefix: the numbering goes on from them.</param>
    /// <param name="audio">The sound device to run with instead of the silent one.</param>
    public ScenarioDriver(string? shotPrefix = null, int shotsBefore = 0, Func<HeadlessBackend, IAudioDevice>? audio = null)
    {
        ShotPrefix = shotPrefix ?? "";
        _shots = shotsBefore;
        EngineHost? made = null;
        LocalServerGame.ChannelsOnTheFakeClock(() => made?.Time.RealtimeSinceStartupDouble ?? 0);
        if (ShotsFolder != null)
        {
            _window = new ScriptedWindowBackend();
            Input = _window.Input;
            // The window plays through its input's device, so a test's own sink hears the run in a window too.
            if (audio != null) Input.Audio = audio(Input);
            Host = new EngineHost(_window) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        }
        else
        {
            Input = new HeadlessBackend();
            if (audio != null) Input.Audio = audio(Input);
            Host = new EngineHost(Input) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        }
        made = Host;
        Errors = LoggedErrors.Watch(Host);
        Host.Start();
    }

    public EngineHost Host { get; }

    /// <summary>The error lines of this run: any fails the scenario, but those it expects.</summary>
    public LoggedErrors Errors { get; }

    /// <summary>Where taps and keys go; its last frame holds what was drawn, window or not.</summary>
    public HeadlessBackend Input { get; }

    /// <summary>Put before each picture's name, so two runs of a path keep their pictures apart.</summary>
    public string ShotPrefix { get; }

    /// <summary>The pictures saved so far, in order.</summary>
    public List<string> Shots { get; } = new();

    public string ActiveScene => GameBootstrap.ActiveSceneName;

    /// <summary>Steps frames until the condition holds; fails naming what was awaited.</summary>
    public void Until(Func<bool> done, string what, double realSeconds = 30)
    {
        var deadline = LocalServerGame.Deadline(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what} (scene {ActiveScene})");
            LocalServerGame.ReadStory(Host);
            LocalServerGame.Frame(Host);
        }
    }

    /// <summary>Frames until this much game time has passed.</summary>
    public void Wait(float seconds)
    {
        float until = Host.Time.Time + seconds;
        Until(() => Host.Time.Time >= until, $"{seconds} s of game time");
    }

    /// <summary>Whether every step (a tap, a picture) checks that no text the screen shows is covered by another object.</summary>
    public bool CheckLayers { get; init; }

    private ScreenLayers? _layers;

    /// <summary>Fails when a text the last frame shows lies under an opaque quad another object drew after it.</summary>
    public void CheckCovered(string step)
    {
        if (!CheckLayers) return;
        _layers ??= new ScreenLayers(Host.Graphics);
        var covered = _layers.Covered(Input.LastFrame);
        Assert.True(covered.Count == 0, $"{step} (scene {ActiveScene}): texts covered by other objects: {string.Join("; ", covered)}");
    }

    public void Tap(GameObject go)
    {
        Assert.True(go.ActiveInHierarchy, $"'{go.Name}' is not on screen to tap");
        CheckCovered("before tapping '" + go.Name + "'");
        LocalServerGame.Tap(Host, Input, go);
    }

    /// <summary>Taps the object found by its path under <paramref name="root"/>.</summary>
    public void Tap(GameObject root, string path) =>
        Tap(root.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under '{root.Name}' to tap"));

    public void Press(Key key)
    {
        Input.PressKey(key);
        for (int i = 0; i < 3; i++) Host.Step();
    }

    /// <summary>Saves a picture of the screen as it is now, when pictures were asked for.</summary>
    public void Shot(string step)
    {
        CheckCovered(step);
        if (_window == null || ShotsFolder is not { } folder) return;
        // Two frames more, so what the last tap changed is drawn.
        Host.Step();
        Host.Step();
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"{ShotPrefix}{++_shots:00}-{step}.png");
        Assert.True(_window.SaveScreenshot(path), $"no picture was saved to {path}");
        Shots.Add(path);
    }

    /// <summary>Every text the last frame drew.</summary>
    public IReadOnlyList<string> Texts() =>
        Input.LastFrame.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text)).Select(c => c.Text!).ToList();

    /// <summary>The texts of the last frame that look like a localisation key rather than words ("dungeon_map_button").</summary>
    public IReadOnlyList<string> RawKeys() => Texts().Where(t => KeyLike().IsMatch(t.Trim())).Distinct().ToList();

    [GeneratedRegex(@"^([A-Za-z]+:\|)?[A-Za-z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$|:\|")]
    private static partial Regex KeyLike();

    public void Dispose()
    {
        Host.Dispose();
        if (!LoggedErrors.Unwinding) Errors.ThrowAtEnd();
    }
}
