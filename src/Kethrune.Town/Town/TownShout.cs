/*
 * Puts a short banner on a scene and lets it destroy itself once the host's clock passes its
 * deadline.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>A line called out across the middle of the screen for a few seconds, then gone.</summary>
public sealed class TownShout : Behaviour
{
    public const float Seconds = 2.5f;
    private float m_until;

    public static GameObject Show(GameObject scene, string text)
    {
        var go = scene.AddChild("AreaStartShout");
        go.Layer = GameConstants.DIALOG_LAYER;
        go.Transform.LocalPosition = new Vector3(0, 120, -400);
        UIFactory.Panel(go, "Backing", 760, 90, Vector3.Zero, "button_gold");
        UIFactory.Text(go, "ShoutText", new Vector3(0, 0, -1), 38, "", 720, 70, 1, bold: true).text = text;
        go.Find("ShoutText")?.GetComponent<GameTextMesh>()?.Commit();
        // Set again over the whole tree, because the layer given above was set before the backing
        // and text existed.
        go.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        // Host time, not a countdown: shown at 10.0, it goes on the first update at or after 12.5.
        go.AddComponent<TownShout>().m_until = go.Host.Time.Time + Seconds;
        return go;
    }

    protected override void Update()
    {
        if (Host.Time.Time >= m_until) gameObject.Destroy();
    }
}
