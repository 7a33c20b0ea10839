/*
 * Draws the open mission's maps as a chain of markers joined by dots, and opens a map when its
 * marker is tapped. LoadMapsForMission clears the old chain, chooses each look with MarkerFor,
 * places it with PlaceFlag and links it to the marker before with drawPathForFlags. It reads and
 * then resets MapNewlyCompleted and RepeatedMapComplete, so the hand-over has to be set before it
 * runs. Effects and animated paths go through WhenDoorsOpen and may run after the method has
 * returned. A tap reaches OnFlagClickedAction, which knows the map by the marker object's name.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

public sealed partial class WorldMapScene
{
    /// <summary>
    /// These looks serve as the marker object's Tag as well as the key for MarkerSprite. A look
    /// outside this set, such as an icon named by the map itself, passes through MarkerSprite
    /// unchanged and is used directly as the sprite name.
    /// </summary>
    public const string MARKER_COMPLETED = "MapMarkerCompleted";
    public const string MARKER = "MapMarker";
    public const string MARKER_LOCKED = "MapMarkerLocked";
    public const string MARKER_BOSS = "MapMarkerBossActive";
    public const string MARKER_BOSS_LOCKED = "MapMarkerBossLocked";

    /// <summary>The painted face of each marker look.</summary>
    public static string MarkerSprite(string marker) => marker switch
    {
        MARKER_COMPLETED => "completebutton",
        MARKER => "redbutton",
        MARKER_LOCKED => "lockedbutton",
        MARKER_BOSS => "skullbuttonactive",
        MARKER_BOSS_LOCKED => "skullbuttonlocked",
        _ => marker,
    };

    /// <summary>The marker look of map <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static string MarkerFor(MapComponent map, int index, int count)
    {
        // Position decides the boss look: with a count of 3, index 2 is the boss marker unless the
        // map names its own icon.
        bool last = index == count - 1;
        string name = map.EnabledIcon ?? MARKER_COMPLETED;
        if (!map.Complete)
        {
            name = map.MapIcon ?? (last ? MARKER_BOSS : MARKER);
            // For an open map EnabledIcon beats MapIcon. A closed map ignores EnabledIcon and
            // tries DisabledIcon, then MapIcon, then the locked default, so a closed last map
            // without icons gets MARKER_BOSS_LOCKED.
            name = map.EnabledIcon ?? name;
            if (!map.IsOpen) name = map.DisabledIcon ?? map.MapIcon ?? (last ? MARKER_BOSS_LOCKED : MARKER_LOCKED);
        }
        return name;
    }

    /// <summary>Draws the open mission's chain: a marker per map, joined to the flag and to each other by dots.</summary>
    public void LoadMapsForMission(string missionId)
    {
        ClearFlags();
        ClearDots();
        NodesLoadedOnMap = new List<GameObject>();
        PathsLoadedOnMap = new List<GameObject>();
        var maps = m_game.Player?.GetMapsForMission(missionId) ?? new List<string>();
        // The chain starts at the object named after the mission; when none is found, the first
        // marker gets no path leading to it.
        GameObject? previous = Gameboard?.Find(missionId);
        FirstNodeInPath = null;
        GameObject? centre = null, nextActive = null;
        // Kept in a local because the field is reset below, while the placements still need the
        // value.
        bool repeated = RepeatedMapComplete;
        for (int i = 0; i < maps.Count; i++)
        {
            var map = MapOf(m_game, maps[i]);
            if (map == null) continue;
            string marker = MarkerFor(map, i, maps.Count);
            bool animate = false;
            // True for the map that follows the one just won. Winning the last map of the chain
            // therefore leaves centre null, as nothing comes after it.
            if (previous != null && previous.Name == MapNewlyCompleted)
            {
                centre = previous;
                if (!repeated)
                {
                    // A first win shows the next map locked, so that its reveal can turn it
                    // active. Custom icons keep their look, though animate is still set for them.
                    marker = marker == MARKER ? MARKER_LOCKED : marker == MARKER_BOSS ? MARKER_BOSS_LOCKED : marker;
                    animate = true;
                }
            }
            var placed = PlaceFlag(map.MapName, map.Position, marker, animate, map.IsCurrentMap, repeated);
            if (i == 0 || (i == maps.Count - 1 && !map.Complete)) map.SeenByPlayer = true;
            if (previous != null)
            {
                // The deferred callback needs its own copy: previous moves on to the next marker
                // before the doors open, and the path would otherwise start from the wrong one.
                var from = previous;
                if (animate) WhenDoorsOpen(() => drawPathForFlags(from, placed, true));
                else drawPathForFlags(from, placed, false);
            }
            // The marker the camera should include: an open, unfinished map, or one about to be
            // revealed, whose look was just swapped to locked. If several qualify, the last one
            // wins.
            if ((!map.Complete && marker is MARKER or MARKER_BOSS) || (animate && marker is MARKER_LOCKED or MARKER_BOSS_LOCKED)) nextActive = placed;
            FirstNodeInPath ??= placed;
            NodesLoadedOnMap.Add(placed);
            previous = placed;
        }
        FinalNodeInPath = NodesLoadedOnMap.LastOrDefault();
        // The hand-over is spent here, after the loop, because PlaceFlag and the check on the
        // previous marker both read MapNewlyCompleted. Left set, it would replay the victory on
        // the next load.
        RepeatedMapComplete = false;
        MapNewlyCompleted = null;
        // OnUpdate prefers this object over the next unlocked flag when it starts the intro camera
        // move.
        if (centre != null && (repeated || nextActive != null)) InitialCameraCenteredOn = centre;
        // The camera frames the won map and the next active one when both exist, the won map alone
        // when there is no next, and otherwise the whole chain from first to last marker.
        var a = centre != null && nextActive != null ? centre : centre ?? FirstNodeInPath;
        var b = centre != null && nextActive != null ? nextActive : centre ?? FinalNodeInPath;
        if (a != null && b != null) WhenDoorsOpen(() => CenterCameraBetween(a, b));
        nextActive?.SetActive(true);
    }

    /// <summary>Places one map's marker with its tap; the map just won plays its effect once the doors are open.</summary>
    public GameObject PlaceFlag(string mapName, Vector2 position, string marker, bool animate, bool pulse, bool repeated = false)
    {
        var at = Geometry.MarkerPosition(position);
        // The object's name must stay the map name: taps read it back, and LoadMapsForMission
        // compares it with MapNewlyCompleted. Gameboard must exist by now.
        var go = Gameboard!.AddChild(mapName);
        go.Tag = marker;
        go.Transform.LocalPosition = at;
        var fill = WorldMapArt.Sprite(go, "Fill", MarkerSprite(marker), Vector3.Zero);
        var button = fill.gameObject.AddComponent<GameButton>();
        button.sprite = fill;
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = fill.SpriteName ?? "";
        // The button already holds the active sprite while the fill still shows the locked one;
        // the reveal below copies it to the fill.
        if (animate) button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = marker == MARKER_BOSS_LOCKED ? "skullbuttonactive" : "redbutton";
        button.clickSoundName = "none";
        button.targetObject = gameObject;
        button.messageName = nameof(OnFlagClicked);
        button.PastSelfAsArg = true;
        fill.gameObject.AddComponent<BoxCollider2D>().Size = new Vector2(120, 120);
        // The map just won is held on the red sprite until the doors open, then turns blue as the
        // ring grows. A repeated win plays the ring without changing the colour.
        if (mapName == MapNewlyCompleted)
        {
            var effect = WorldMapArt.Sprite(go, "Victory", "victory_ring", new Vector3(0, 0, -5));
            if (!repeated) fill.SetSprite(WorldMapArt.Collection, "redbutton");
            effect.gameObject.SetActive(false);
            WhenDoorsOpen(() =>
            {
                effect.gameObject.SetActive(true);
                Tween.ScaleTo(effect.gameObject, new Vector3(1.6f, 1.6f, 1), 0.8f).OnComplete(() => effect.gameObject.SetActive(false));
                if (!repeated && fill.IsAlive) fill.SetSprite(WorldMapArt.Collection, "bluebutton");
            });
        }
        else if (animate)
        {
            var effect = WorldMapArt.Sprite(go, "Reveal", "reveal_ring", new Vector3(0, 0, -5));
            effect.gameObject.SetActive(false);
            // The wait matches PathDrawDuration, so the ring starts as the path reaches the
            // marker. With the default 0.75 s and the 0.7 s ring, the sprite changes about 1.45 s
            // after the doors open.
            WhenDoorsOpen(() => this.SetTimeout(PathDrawDuration, () =>
            {
                // The marker may have been destroyed during the wait, for instance by another
                // mission being loaded.
                if (!effect.IsAlive) return;
                effect.gameObject.SetActive(true);
                Tween.ScaleTo(effect.gameObject, new Vector3(1.5f, 1.5f, 1), 0.7f).OnComplete(() => effect.gameObject.SetActive(false));
                this.SetTimeout(0.7f, () => { if (fill.IsAlive) fill.SetSprite(WorldMapArt.Collection, button.buttonDownSprite); });
            }));
        }
        if (pulse) ScalePulser.Attach(fill.gameObject, 1.35f, 0.5, 1f);
        ZBuffer.Add(go);
        sortZBuffer();
        return go;
    }

    /// <summary>
    /// Empties PathDots along with destroying its objects, so a later call does not meet dead dots.
    /// PathsLoadedOnMap is left alone; LoadMapsForMission replaces that list itself.
    /// </summary>
    public void ClearDots()
    {
        foreach (var d in PathDots) d.Destroy();
        PathDots.Clear();
    }

    /// <summary>Dots from one marker to the next; an animated path lays them down one after the other.</summary>
    public void drawPathForFlags(GameObject start, GameObject end, bool animate)
    {
        // An animated path is drawn from a deferred callback, by which time the board or either
        // marker may be gone.
        if (Gameboard == null || !start.IsAlive || !end.IsAlive) return;
        var (dots, degrees) = WorldMapGeometry.PathDots(Local(start), Local(end), animate);
        // One more than the number of dots, which avoids dividing by zero and starts the last dot
        // before the duration ends: 14 dots over 0.75 s start 0.05 s apart, from 0.05 s to 0.70 s.
        int count = dots.Count + 1;
        float stepDelay = animate ? PathDrawDuration / count : 0.1f;
        // White dots mark a resting path to a locked map, judged by the Tag that PlaceFlag set. An
        // animated path ends at a locked look too, but keeps the normal dots because that map is
        // being revealed.
        bool white = !animate && end.Tag is MARKER_LOCKED or MARKER_BOSS_LOCKED;
        for (int k = 0; k < dots.Count; k++)
        {
            var dot = WorldMapArt.Sprite(Gameboard, "dot", white ? "path_dot_white" : "path_connector", new Vector3(dots[k], animate ? 10 : 100));
            dot.gameObject.Transform.LocalRotation = degrees;
            PathDots.Add(dot.gameObject);
            PathsLoadedOnMap.Add(dot.gameObject);
            if (animate)
            {
                // Laid close together, the drawn path's dots are smaller than a resting path's.
                dot.gameObject.Transform.LocalScale = Vector3.Zero;
                Tween.ScaleTo(dot.gameObject, new Vector3(0.5f, 0.5f, 1), 0.3f).SetDelay(stepDelay * (k + 1));
            }
        }
    }

    /// <summary>
    /// The button sits on the fill sprite, so the map name is on its parent. Without a parent the
    /// empty name ends in the warning below.
    /// </summary>
    public void OnFlagClicked(GameButton button) => OnFlagClickedAction(button.gameObject.Parent?.Name ?? "");

    /// <summary>Opens a map from its marker: the run starts behind the doors.</summary>
    public void OnFlagClickedAction(string mapName)
    {
        if (AreFlagsFading || NodesFading) return;
        if (string.IsNullOrEmpty(mapName))
        {
            GameLog.warn("Cannot open World Map flag without a map id", Section);
            return;
        }
        // A missing deck gives null, which is not equal to 0, so just a deck with an empty squad
        // is stopped here.
        if (m_game.Deck?.Squad.Cards.Count == 0)
        {
            OKPopupBehavior.Open("Empty Squad", "You've got an empty squad, go back to town!");
            return;
        }
        // Counted before the template and lock checks, so taps on locked maps are included.
        m_game.Get<IAnalytics>().Count("Node", mapName, "Tap");
        var map = MapOf(m_game, mapName);
        if (map?.MissionName == null)
        {
            GameLog.warn("Cannot open World Map flag because its map template is unavailable: " + mapName, Section);
            return;
        }
        if (MissionOf(m_game, map.MissionName) == null)
        {
            GameLog.warn("Cannot open World Map flag because its mission template is unavailable: " + map.MissionName, Section);
            return;
        }
        if (!map.IsOpen)
        {
            OKPopupBehavior.Open(Language.Get("worldmap_map_locked_title", MAPS_SHEET), Language.Get("worldmap_map_locked_body", MAPS_SHEET));
            return;
        }
        // Recorded once every check has passed; a refused tap leaves the previously considered map
        // in place.
        LastMapOpened = mapName;
        m_game.CrossSceneState.MapPlayerIsConsidering = mapName;
        MissionInfoBox?.gameObject.Destroy();
        MissionInfoBox = null;
        // The details popup charges the entry and starts the run behind the doors; an event map's icon is in its
        // event's package.
        m_game.Get<INavigation>().Open(ScreenNames.DungeonDetailsPopup, new MapEntryRequest(mapName, null, EventMapPackage(map.MissionName)));
    }

    /// <summary>The loaded package of the mission's linked event, or null.</summary>
    public string? EventMapPackage(string? mission) =>
        MissionOf(m_game, mission)?.LinkedEvent is { Length: > 0 } linked && EventMapBundles.TryGetValue(linked, out var bundle) && bundle is { Loaded: true, Failed: false }
            ? bundle.bundleName : null;
}
