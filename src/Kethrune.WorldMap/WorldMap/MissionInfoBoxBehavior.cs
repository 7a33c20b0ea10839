/*
 * Slides a box with the open mission's title, story, picture and progress in and out at the bottom
 * of the world map. SetupWithMission is the way in: it compares the mission with CurrentMission
 * and then shows, hides or refills the box. Show and Hide tween the offset m_y through UpdateBoxY,
 * while PlaceInfo fills the box from CurrentMission, which must therefore be set first. The close
 * button does not hide the box itself but asks ParentMap.
 */
using Kethrune.Content;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>The open mission's name, story, picture and progress, sliding in at the bottom of the screen.</summary>
public sealed class MissionInfoBoxBehavior : Behaviour
{
    private readonly GameContext m_game;

    public MissionInfoBoxBehavior(GameContext game) => m_game = game;

    public const float BoxWidth = 620, BoxHeight = 170;
    // Down, the whole box and its X stand below the screen's bottom edge, however much taller than the design it is.
    public float DownY = -75 + BoxHeight + 60, UpY = -75;
    public GameTextMesh? Title, CompletionText, Description;
    public GameObject? Image;
    public GameButton? CloseButton;
    public GameObject? MissionGameObj;
    public WorldMapScene? ParentMap;
    public MissionComponent? CurrentMission;
    public bool IsSetup;
    /// <summary>
    /// The state last asked for, not the position: it turns true as soon as Show is called, even
    /// while the delay still runs.
    /// </summary>
    public bool Shown { get; private set; }

    /// <summary>
    /// The current downward offset. Each tween starts from it, so a slide begun in the middle of
    /// another does not start from a fixed end.
    /// </summary>
    private float m_y;
    private float Bottom => -GameConstants.DESIGN_HEIGHT / 2f + BoxHeight / 2f;

    public static MissionInfoBoxBehavior Create(GameContext game, GameObject parent, WorldMapScene scene)
    {
        var go = parent.AddChild("MissionInfoBox");
        var box = go.AddComponent(new MissionInfoBoxBehavior(game));
        box.ParentMap = scene;
        UIFactory.Panel(go, "Panel", BoxWidth, BoxHeight, new Vector3(0, 0, -1));
        box.Image = go.AddChild("Image");
        box.Image.Transform.LocalPosition = new Vector3(-BoxWidth / 2 + 110, 0, -2);
        box.Title = UIFactory.Text(go, "Title", new Vector3(100, 52, -2), 28, "", 380, 36, 1, bold: true);
        box.Description = UIFactory.Text(go, "Description", new Vector3(100, 0, -2), 18, "", 360, 66, 3);
        box.CompletionText = UIFactory.Text(go, "Completion", new Vector3(100, -56, -2), 20, "", 380, 28);
        box.CloseButton = UIFactory.Button(go, "CloseButton", new Vector3(BoxWidth / 2 - 30, BoxHeight / 2 - 30, -3), 46, 46, "button_red", go, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(box.CloseButton.gameObject), "X");
        // The box starts down and inactive, so the first Show slides it up from below the edge.
        box.m_y = box.DownY;
        box.UpdateBoxY(box.DownY);
        go.SetActive(false);
        return box;
    }

    /// <summary>The same mission hides the box; another one swaps its content behind a short slide.</summary>
    public void SetupWithMission(MissionComponent mission)
    {
        // Compared by reference. Clearing CurrentMission here makes the next tap on the same
        // mission count as a fresh opening.
        if (CurrentMission == mission)
        {
            Hide(0, false);
            CurrentMission = null;
            return;
        }
        if (CurrentMission == null)
        {
            if (!IsSetup) InitialSetup();
            CurrentMission = mission;
            PlaceInfo();
            Show(0);
            return;
        }
        // PlaceInfo reads CurrentMission when the 0.2 slide down ends, so the new mission is set
        // before Hide. The show waits 0.22, a little longer, so that the refill comes first.
        CurrentMission = mission;
        Hide(0, true);
        Show(0.22f);
    }

    public void InitialSetup()
    {
        GameLog.info("Current Position: (" + transform.LocalPosition.X + ", " + transform.LocalPosition.Y + ")", WorldMapScene.Section);
        IsSetup = true;
        if (CloseButton != null) CloseButton.clickSoundName = WorldMapScene.FLAG_CLOSE_SOUND;
    }

    public void UpdateBoxY(float y)
    {
        m_y = y;
        // A larger y is lower. UpY (-75) cancels the 75 and puts the centre at Bottom; DownY (-75
        // + 170 + 60 = 155) puts it 230 lower, which leaves the top edge 60 below the design's
        // bottom edge.
        transform.LocalPosition = new Vector3(0, Bottom - y - 75, -400);
    }

    private void Show(float delay)
    {
        gameObject.SetActive(true);
        Shown = true;
        Tween.Value(gameObject, m_y, UpY, 0.2f, UpdateBoxY).SetDelay(delay);
    }

    private void Hide(float delay, bool refill)
    {
        Shown = false;
        var t = Tween.Value(gameObject, m_y, DownY, 0.2f, UpdateBoxY).SetDelay(delay);
        // A refill keeps the object active for the show that follows. A plain hide switches it off
        // at the end only if no Show has come in the meantime and the box still exists.
        if (refill) t.OnComplete(PlaceInfo);
        else t.OnComplete(() => { if (!Shown && IsAlive) gameObject.SetActive(false); });
    }

    public void PlaceInfo()
    {
        GameLog.info("Placing info...", WorldMapScene.Section);
        // This also runs as a tween's callback, by which time the mission may have been cleared;
        // the old content then stays.
        if (CurrentMission == null)
        {
            GameLog.fatal("Couldn't find the current misison when placing the info in the mission box");
            return;
        }
        string id = CurrentMission.MissionName;
        UIFactory.SetText(Title, Language.Get(id, WorldMapScene.MISSIONS_SHEET));
        UIFactory.SetText(Description, Language.Get(id, WorldMapScene.DESCRIPTIONS_SHEET));
        // A player locked to this mission gets no button to close it with.
        if (m_game.Player?.MissionLockedTo == id) CloseButton?.gameObject.SetActive(false);
        if (Image != null)
        {
            foreach (var c in Image.Children.ToList()) c.Destroy();
            string picture = TemplateValues.AssetName(CurrentMission.MiniBG);
            if (WorldMapArt.Has(Host, picture)) WorldMapArt.Sprite(Image, "Picture", picture, new Vector3(0, 0, -5));
        }
        var (done, all) = Progress(m_game, id);
        UIFactory.SetText(CompletionText, QZ.LocWithParams("mission_info_progress", WorldMapScene.MAPS_SHEET,
            new Dictionary<string, string?> { ["0"] = done.ToString(System.Globalization.CultureInfo.InvariantCulture), ["1"] = all.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
    }

    /// <summary>Completed maps and all maps of a mission.</summary>
    public static (int Done, int All) Progress(GameContext game, string missionId)
    {
        // Without a player the result is (0, 0). A map without a component counts in All but not
        // in Done: five maps, two complete and one unknown, give (2, 5).
        var maps = game.Player?.GetMapsForMission(missionId) ?? new List<string>();
        return (maps.Count(m => WorldMapScene.MapOf(game, m)?.Complete == true), maps.Count);
    }

    public void OnCloseClicked()
    {
        // The scene gets the open mission's id and the flag object held for it; the object is
        // dropped afterwards, so it is passed only once.
        if (ParentMap != null && CurrentMission != null) ParentMap.LoadCurrentMission(CurrentMission.MissionName, MissionGameObj);
        MissionGameObj = null;
    }
}
