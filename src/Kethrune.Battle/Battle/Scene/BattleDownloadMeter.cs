using Kethrune.Core;
using System.Numerics;
using Kethrune.Content.Delivery;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The note over a battle still getting ready: while packages download it counts them; in its battle form it only
/// asks the player to wait, with no progress to show.
/// </summary>
public sealed class BattleDownloadMeter : Behaviour
{
    public const string TITLE_KEY = "battle_download_title", BODY_KEY = "battle_download_body";

    public GameTextMesh? Title, Body, Progress;
    public bool ForBattle;

    public static BattleDownloadMeter Create(GameObject parent)
    {
        var go = parent.AddChild("DownloadProgressMeter");
        go.Transform.LocalPosition = new Vector3(0, -250, -2700);
        UIResources.EnsureCommonSprites(parent.Host);
        UIFactory.Panel(go, "Plate", 640, 150, Vector3.Zero);
        var meter = go.AddComponent<BattleDownloadMeter>();
        meter.Title = UIFactory.Text(go, "Title", new Vector3(0, 38, -1), 30, "", 600, 40, 1, bold: true);
        meter.Body = UIFactory.Text(go, "Body", new Vector3(0, -8, -1), 22, "", 600, 40, 2);
        meter.Progress = UIFactory.Text(go, "Progress", new Vector3(0, -44, -1), 22, "", 600, 30);
        go.SetActive(false);
        return meter;
    }

    /// <summary>The battle form: a title and a thank-you line, no progress.</summary>
    public void SetForBattle()
    {
        ForBattle = true;
        UIFactory.SetText(Title, QZ.Loc(TITLE_KEY));
        UIFactory.SetText(Body, QZ.Loc(BODY_KEY));
        UIFactory.SetText(Progress, "");
    }

    /// <summary>The download form: how many packages have arrived of those on their way, and how far along they are.</summary>
    public void UpdateStatus(DownloadStatus status)
    {
        ForBattle = false;
        UIFactory.SetText(Title, QZ.Loc(TITLE_KEY));
        UIFactory.SetText(Body, "");
        int percent = (int)Math.Clamp(status.ProgressPercentage * 100, 0, 100);
        UIFactory.SetText(Progress, status.DownloadsComplete + " / " + status.DownloadsInProgress + "  (" + percent + "%)");
    }
}
