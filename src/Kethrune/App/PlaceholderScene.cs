using System.Numerics;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.App;

/// <summary>A scene whose screen is not built yet: it shows its own name, so the way the player is routed can be seen.</summary>
public abstract class PlaceholderScene : BaseScene
{
    public abstract string SceneName { get; }

    public GameTextMesh? NameLabel { get; private set; }

    public override void OnShow()
    {
        gameObject.SetActive(true);
        if (NameLabel != null && NameLabel.IsAlive) return;
        // The painted night sky of the title, so that a screen still to come is not a flat colour.
        TitleArt.Sprite(gameObject, "Backdrop", "title_sky", new Vector3(0, 0, 200));
        NameLabel = UIFactory.Text(gameObject, "SceneName", Vector3.Zero, 48, bold: true);
        UIFactory.SetText(NameLabel, SceneName);
        GameLog.info(SceneName + " shown (no screen yet)", SceneName);
    }
}
