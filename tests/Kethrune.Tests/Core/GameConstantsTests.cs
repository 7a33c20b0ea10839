/*
 * Checks the values GameConstants works out from other state: offsets from the screen size,
 * cameras from layer numbers, the probe address from the content address, and settings from a file
 * or an environment name. These are static members shared by the process, so the constructor
 * resets the core state before each test. A test then assigns the inputs and reads the results.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class GameConstantsTests
{
    public GameConstantsTests() => CoreTestState.Reset();

    /// <summary>
    /// The design area is 1280 by 800 and an offset is half of what the screen lacks: (1280 - 1136)
    /// / 2 = 72 and (800 - 640) / 2 = 80. The centre is the offset plus half the screen, 72 + 568 =
    /// 640. An odd size loses half a pixel, because half of 1135 is cut to 567 and 72.5 + 567 =
    /// 639.5.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 72f, 640f, 80f, 400f)]
    [InlineData(1280, 800, 0f, 640f, 0f, 400f)]
    [InlineData(1135, 639, 72.5f, 639.5f, 80.5f, 399.5f)]
    public void ScreenGeometryIsRelativeToTheDesignArea(int width, int height, float offsetX, float center, float offsetY, float centerY)
    {
        GameConstants.SCREEN_WIDTH = width;
        GameConstants.SCREEN_HEIGHT = height;
        Assert.Equal(offsetX, GameConstants.SCREEN_OFFSETX);
        Assert.Equal(center, GameConstants.SCREEN_CENTER);
        Assert.Equal(offsetY, GameConstants.SCREEN_OFFSETY);
        Assert.Equal(centerY, GameConstants.SCREEN_CENTERY);
        Assert.Equal(1280 - width, GameConstants.ScreenCropSizeX);
    }

    [Fact]
    public void EachLayerMapsToItsCameraAndLayer18ToTheToasterCamera()
    {
        using var host = new EngineHost(new HeadlessBackend());
        Camera Make(string name) => new GameObject(host, name).AddComponent<Camera>();
        ServiceLocator.DialogCamera = Make("DialogCamera");
        ServiceLocator.Dialog2Camera = Make("Dialog2Camera");
        ServiceLocator.Dialog3Camera = Make("Dialog3Camera");
        ServiceLocator.ToasterCamera = Make("ToasterCamera");
        ServiceLocator.TOPCamera = Make("TOPCamera");
        ServiceLocator.HUDCamera = Make("HUD");
        ServiceLocator.SlideOutCamera = Make("SlideOutCamera");
        ServiceLocator.SlideOutMaskCamera = Make("SlideOutMaskCamera");
        ServiceLocator.GameboardCamera = Make("GAMEBOARD");

        // Each camera is a separate object, so a swapped mapping fails the Same check. Layers 30
        // and 0 share the gameboard camera, and as TOPCamera is set too, layer 18 would fail if it
        // returned that one.
        var expected = new (int layer, Camera? camera)[]
        {
            (29, ServiceLocator.DialogCamera), (31, ServiceLocator.Dialog2Camera), (19, ServiceLocator.Dialog3Camera),
            (18, ServiceLocator.ToasterCamera), (21, ServiceLocator.HUDCamera), (10, ServiceLocator.SlideOutCamera),
            (11, ServiceLocator.SlideOutMaskCamera), (30, ServiceLocator.GameboardCamera), (0, ServiceLocator.GameboardCamera),
        };
        foreach (var (layer, camera) in expected) Assert.Same(camera, GameConstants.GetCameraForLayer(layer));
    }

    [Fact]
    public void TheProbeAddressFollowsTheContentAddress()
    {
        Assert.Equal("http://127.0.0.1:8080/content/ping.txt", GameConstants.CONNECTIVITY_TEST_URL);
        // Changing the base alone moves the probe address, so it is worked out on each read and
        // not stored once.
        GameConstants.BASE_STATIC_URL = "http://127.0.0.1:9999/static/";
        Assert.Equal("http://127.0.0.1:9999/static/ping.txt", GameConstants.CONNECTIVITY_TEST_URL);
    }

    [Fact]
    public void SecretsComeFromTheSettingsFileWithUuidShapedDefaults()
    {
        CoreTestState.Reset(CoreTestState.MakeResourceRoot());
        // The "D" format is 32 hexadecimal digits with four hyphens, hence the length of 36.
        foreach (var value in new[] { GameConstants.RARURIRS_EMBERS, GameConstants.PHOTO_API_KEY })
        {
            Assert.Equal(36, value.Length);
            Assert.True(Guid.TryParseExact(value, "D", out _));
        }
        Assert.NotEqual(GameConstants.RARURIRS_EMBERS, GameConstants.PHOTO_API_KEY);

        // Spaces around the equals sign are dropped, and the line with a second equals sign is
        // skipped without stopping the lines after it.
        CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/client_settings",
            "RARURIRS_EMBERS = 00000000-1111-2222-3333-444444444444\nPHOTO_API_KEY=a=b\nSUPPORT_EMAIL=help@example.test\n")));
        Assert.Equal("00000000-1111-2222-3333-444444444444", GameConstants.RARURIRS_EMBERS);
        Assert.Equal(36, GameConstants.PHOTO_API_KEY.Length);   // the malformed line keeps the default
        Assert.Equal("help@example.test", GameConstants.SUPPORT_EMAIL);
    }

    [Theory]
    [InlineData("prod", 853, true)]
    [InlineData("staging", 853, true)]
    [InlineData("dev", 702, true)]
    [InlineData("qa", 702, false)]
    public void PerEnvironmentValues(string environment, int gameId, bool localMaps)
    {
        // Known starting values make an untouched one visible: prod and staging change 702 to 853,
        // while dev and qa leave it.
        GameConstants.ANALYTICS_GAME_ID = 702;
        GameConstants.BASE_SERVER_URL = "http://changed/";
        GameConstants.ApplyPerEnvironmentValues(environment);
        Assert.Equal(gameId, GameConstants.ANALYTICS_GAME_ID);
        Assert.Equal(localMaps, GameConstants.LOCAL_MAPS);
        // Only dev sets the server address back to the default; the other three environments keep
        // the address assigned above.
        Assert.Equal(environment == "dev" ? GameConstants.DEFAULT_BASE_SERVER_URL : "http://changed/", GameConstants.BASE_SERVER_URL);
    }
}
