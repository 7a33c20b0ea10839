using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.WorldMap;

/// <summary>Lays the board out from "WorldMap-Map": the four quadrant tiles of its one picture and the four coasts around them.</summary>
public sealed class GameBoardBehavior : Behaviour
{
    // The tiles are painted at half and the coasts at a quarter of the size they are drawn at.
    public const float TileScale = 2f, BorderScale = 4f;

    public Action<GameBoardBehavior>? BundleLoadedCallback;
    public WorldMapScene? MapScene;
    public readonly List<GameObject> tiles = new();
    public readonly List<GameObject> borders = new();
    public bool bundleLoaded;

    private static readonly Vector2[] TilePositions = { new(0, 0), new(0, 800), new(1280, 800), new(1280, 0) };
    private static readonly Vector2[] BorderPositions = { new(-920, 400), new(645, 1413), new(2200, 400), new(645, -613) };

    /// <summary>Starts loading the board's package; it answers on the next frame, as a package from the cache does.</summary>
    public void Initialize()
    {
        tiles.Clear();
        this.SetTimeout(0f, () =>
        {
            if (!IsAlive) return;
            onBundleLoaded(WorldMapArt.Ensure(Host));
        });
    }

    public void onBundleLoaded(bool loaded)
    {
        if (!loaded)
        {
            GameLog.error("World map bundle " + WorldMapArt.Collection + " could not be loaded", WorldMapScene.Section);
            return;
        }
        GameLog.info("World map bundle loaded successfully!", WorldMapScene.Section);
        bundleLoaded = true;
        MapSet();
        BundleLoadedCallback?.Invoke(this);
    }

    public static Vector2 CoordinatesForTileAtIndex(int index) => index is >= 1 and <= 3 ? TilePositions[index] : Vector2.Zero;

    public static Vector2 CoordinatesForBorderAtIndex(int index) => index is >= 0 and <= 3 ? BorderPositions[index] : Vector2.Zero;

    /// <summary>Replaces the pieces of an earlier layout, then asks the scene for its missions.</summary>
    public void MapSet()
    {
        if (!bundleLoaded || MapScene == null) return;
        foreach (var go in tiles.Concat(borders)) go.Destroy();
        tiles.Clear();
        borders.Clear();
        Place(MapScene.Quadrants, tiles, CoordinatesForTileAtIndex, TileScale, 400);
        Place(MapScene.MapBorders, borders, CoordinatesForBorderAtIndex, BorderScale, 410);
        MapScene.LoadMissions();
    }

    private void Place(IReadOnlyList<string> names, List<GameObject> into, Func<int, Vector2> at, float scale, float z)
    {
        for (int i = 0; i < 4; i++)
        {
            string name = i < names.Count ? names[i] : "";
            GameLog.info("TILE NAME: " + name, WorldMapScene.Section);
            if (string.IsNullOrEmpty(name))
            {
                GameLog.fatal("Make sure you have the latest world map");
                continue;
            }
            var p = at(i);
            // Exactly the grid: the tiles are cut from one picture and each carries its neighbours' edge pixels, so
            // they meet without a seam; drawn any larger they would overlap and shift the roads and rivers at the joins.
            var piece = WorldMapArt.Sprite(gameObject, name, name, new Vector3(p.X, p.Y, z), scale);
            into.Add(piece.gameObject);
        }
    }
}
