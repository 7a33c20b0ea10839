using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

/// <summary>Clean static state for UI tests, with the content shipped beside the tests (the language packages, the UI sprites).</summary>
internal static class UITestState
{
    public static void Reset()
    {
        CoreTestState.Reset();
    }

    /// <summary>Where an object sits on the logical screen, through the camera that draws its layer.</summary>
    public static Vector2 ScreenOf(GameObject go)
    {
        var cam = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) ? c : go.Host.Renderer.CameraFor(go.Layer)!;
        return cam.WorldToScreen(go.Transform.Position, go.Host.DrawList.LogicalWidth, go.Host.DrawList.LogicalHeight);
    }

    public static void Tap(CoreHost core, GameObject go, int settleFrames = 4)
    {
        var p = ScreenOf(go);
        core.Backend.Tap(p.X, p.Y);
        core.Steps(settleFrames);
    }
}
