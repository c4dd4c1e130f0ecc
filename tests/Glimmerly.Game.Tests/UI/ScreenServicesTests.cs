/*
 * Tests the fading screen covers, the colour theme with its text cache, and the fitting of the
 * camera and anchored objects to the screen shape. The tests that need a world create their own
 * and advance it with world.Frame, because fades, state changes and fitting happen as frames pass.
 * The colour manager has to be initialised before StartPlay has an effect, and it saves to and
 * loads from Colors.txt in the persistent data folder. The fitting tests set the screen size
 * first, run a frame and then read the scales and the camera.
 */
using Glimmerly.Engine;
using Glimmerly.Game.UI;
using Glimmerly.TestSupport;

namespace Glimmerly.Game.Tests.UI;

public class ScreenServicesTests
{
    private static (World, tFade) MakeFade()
    {
        var world = TestWorld.Create();
        var covers = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            covers[i] = new GameObject("cover" + i);
            // Every cover gets a material of its own, so the alpha read from one cover is not
            // shared with another.
            covers[i].AddComponent<MeshRenderer>().Material = new Material { Color = Color.Black };
        }
        var fade = new GameObject("fade").AddComponent<tFade>();
        fade.m_backgrounds = covers;
        // The fade must have run a frame before it is used; the tests then find it faded in with
        // the covers hidden.
        world.Frame();
        return (world, fade);
    }

    private static bool[] Shown(tFade fade) => fade.m_backgrounds.Select(c => c.GetComponent<MeshRenderer>()!.Enabled).ToArray();
    private static float Alpha(tFade fade, int i) => fade.m_backgrounds[i].GetComponent<MeshRenderer>()!.Material!.Color.A;

    /// <summary>
    /// Type 0 shows cover 3 alone, while types 1 and 2 show covers 0 to 2. The alpha checks during
    /// the fade therefore look at cover 3 or cover 0, whichever is visible.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false, true })]
    [InlineData(1, new[] { true, true, true, false })]
    [InlineData(2, new[] { true, true, true, false })]
    public void AFadeOutUsesTheCoversOfItsTypeAndAFadeInHidesThemAll(int type, bool[] expected)
    {
        var (world, fade) = MakeFade();
        Assert.True(fade.IsFadedIn());
        Assert.All(Shown(fade), Assert.False);

        fade.FadeOut(type);
        Assert.False(fade.FadeFinished());
        world.Frame(0.1f);
        Assert.Equal(expected, Shown(fade));
        Assert.InRange(Alpha(fade, type == 0 ? 3 : 0), 0.01f, 0.5f);
        for (var i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.False(fade.FadeFinished()); // still covering at 0.4 s
        Assert.InRange(Alpha(fade, type == 0 ? 3 : 0), 0.85f, 0.95f);
        for (var i = 0; i < 2; i++) world.Frame(0.1f);
        Assert.True(fade.FadeFinished());
        // Cover 0 reaches full alpha even for type 0, where it stays hidden: the alpha is written
        // to covers outside the chosen set as well. The check of cover 3 after the fade in relies
        // on the same rule.
        Assert.Equal(1f, Alpha(fade, 0));
        Assert.Equal(expected, Shown(fade));

        fade.FadeIn();
        // FadeFinished turns false within the FadeIn call itself, before a frame has passed, so a
        // caller can start waiting on it at once.
        Assert.False(fade.FadeFinished());
        for (var i = 0; i < 6; i++) world.Frame(0.1f);
        Assert.True(fade.FadeFinished());
        Assert.True(fade.IsFadedIn());
        Assert.All(Shown(fade), Assert.False);
        Assert.Equal(0f, Alpha(fade, 3));
    }

    [Fact]
    public void ForcingTheScreenOutCoversAtOnceWithoutBeingBusy()
    {
        var (_, fade) = MakeFade();
        fade.ForceOut(0);
        // FadeFinished says that no fade is running, not that the screen is visible. After
        // ForceOut it is true while IsFadedIn is false.
        Assert.True(fade.FadeFinished());
        Assert.False(fade.IsFadedIn());
        Assert.Equal(new[] { false, false, false, true }, Shown(fade));
        Assert.Equal(1f, Alpha(fade, 3));
    }

    [Fact]
    public void ColourStringsRoundTripByTruncatedChannels()
    {
        // 0.5 × 255 = 127.5 becomes 127 and 0.25 × 255 = 63.75 becomes 63. Reading back divides by
        // 255, so 0.5 returns as about 0.498 and not exactly.
        Assert.Equal("127,63,255,255", tColorManager.CreateColorString(new Color(0.5f, 0.25f, 1f, 1f)));
        Assert.Equal(new Color(127 / 255f, 63 / 255f, 1, 1), tColorManager.GetColorFromString("127,63,255,255"));
    }

    /// <summary>
    /// The rows cover too few channels, too many, empty text, null and text that is not numeric.
    /// They share one fallback colour and none of them throws.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,5")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("a,b,c,d")]
    public void UnreadableColourStringsAreOpaqueBlack(string? text) =>
        Assert.Equal(Color.Black, tColorManager.GetColorFromString(text));

    [Fact]
    public void TheThemeCacheIsWrittenOneMemberPerLineAndReadBackByKey()
    {
        var world = TestWorld.Create();
        var manager = new GameObject("colours").AddComponent<tColorManager>();
        var material = new Material();
        // Ties the material to the StoreTopBarFG colour, so that loading the theme must also
        // recolour the material.
        manager.m_materials.Add(new tColorManager.tMaterialEntry { m_material = material, m_eColor = tColorManager.eColors.StoreTopBarFG });
        manager.SaveToCache();
        var path = world.Services.Application.PersistentDataPath + "/Colors.txt";
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("{", lines[0]);
        Assert.Equal("\"StoreTopBarBG\": \"0,0,0,255\",", lines[1]);
        Assert.Equal("\"PackOwnedTopBarFG\": \"0,0,0,255\"", lines[15]);
        Assert.Equal("}", lines[16]);

        // One good value, one with three channels and the other keys left out: the last two cases
        // must both end up black.
        File.WriteAllText(path, "{\"StoreTopBarFG\": \"255,0,0,255\", \"StoreTopBarBG\": \"1,2,3\"}");
        // White is planted first, so that the black expected for the missing key has to come from
        // loading and cannot be a default left untouched.
        manager.m_colors[2].m_color = Color.White;
        manager.Initialize();
        world.Frame();
        Assert.Equal(new Color(1, 0, 0, 1), manager.GetColor(tColorManager.eColors.StoreTopBarFG));
        Assert.Equal(Color.Black, manager.GetColor(tColorManager.eColors.StoreTopBarBG));
        Assert.Equal(Color.Black, manager.GetColor(tColorManager.eColors.StoreBottomPanelBG)); // missing key
        Assert.Equal(new Color(1, 0, 0, 1), material.Color);
        Assert.Equal(tColorManager.eState.Idle, manager.m_state.GetMain());

        File.WriteAllText(path, "not json");
        // Text that cannot be parsed is reported by the return value and not by an exception.
        Assert.False(manager.LoadFromCache());
    }

    [Fact]
    public void StartPlayPassesThroughAndBackToIdle_AndASaveRequestWritesTheCacheOnce()
    {
        var world = TestWorld.Create();
        var manager = new GameObject("colours").AddComponent<tColorManager>();
        manager.StartPlay(); // ignored before Initialize
        world.Frame();
        Assert.Equal(tColorManager.eState.Nothing, manager.m_state.GetMain());
        manager.Initialize();
        world.Frame();
        manager.StartPlay();
        // StartPlay changes the state within the call; the two frames that follow bring the
        // manager back to Idle.
        Assert.Equal(tColorManager.eState.LoadFromParse, manager.m_state.GetMain());
        world.Frame();
        world.Frame();
        Assert.Equal(tColorManager.eState.Idle, manager.m_state.GetMain());

        // Setting this flag is the whole request. The file must exist within two frames, but the
        // flag is cleared later, so it cannot be used to tell when the file was written.
        manager.m_bSaveToParse = true;
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.True(File.Exists(world.Services.Application.PersistentDataPath + "/Colors.txt"));
        for (var i = 0; i < 12; i++) world.Frame(0.1f);
        Assert.False(manager.m_bSaveToParse);
        Assert.Equal(tColorManager.eState.Idle, manager.m_state.GetMain());
    }

    /// <summary>
    /// The rows fit a reference aspect of 0.75. For 9 to 19.5 the aspect is about 0.4615 and the
    /// view height grows by 0.5625 / 0.4615 = 1.21875; where that quotient is below 1 the ratio
    /// stays 1. scaleX is ratio × aspect / 0.75, here 0.75, and scaleY equals the ratio.
    /// </summary>
    [Theory]
    [InlineData(9, 19.5, 1.21875, 0.75, 1.21875)]
    [InlineData(3, 4, 1, 1, 1)]
    [InlineData(16, 9, 1, 2.370370, 1)]
    [InlineData(9, 16, 1, 0.75, 1)]
    public void TheCameraFitsAnyScreenShape(double w, double h, double ratio, double scaleX, double scaleY)
    {
        var world = TestWorld.Create();
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 5.12f;
        var fit = cam.GameObject.AddComponent<CameraAspectScript>();
        // The factor of 100 keeps 19.5 exact when the size is cut to whole pixels: 900 by 1950.
        world.Screen.Width = (int)(w * 100);
        world.Screen.Height = (int)(h * 100);
        world.Frame();
        Assert.Equal(ratio, fit.m_ratio, 3);
        Assert.Equal(scaleX, fit.m_scaleX, 3);
        Assert.Equal(scaleY, fit.m_scaleY, 3);
        Assert.Equal(5.12 * ratio, cam.OrthographicSize, 3);
        Assert.Equal(w / h, cam.Aspect, 3);

        var anchored = new GameObject("corner");
        anchored.Transform.LocalPosition = new System.Numerics.Vector3(2, -3, 1);
        anchored.AddComponent<tScreenAnchor>();
        world.Frame();
        // The anchor multiplies the position the object had before the frame. On the 9 to 19.5
        // screen (2, −3) becomes (1.5, −3.65625).
        Assert.Equal(2 * scaleX, anchored.Transform.LocalPosition.X, 3);
        Assert.Equal(-3 * scaleY, anchored.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void WithFittingOffOnlyTheScalesAreWorkedOut_AndStretchShowsTheReferenceShape()
    {
        var world = TestWorld.Create();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var fit = cam.GameObject.AddComponent<CameraAspectScript>();
        fit.m_bEnabled = false;
        world.Screen.Width = 900;
        world.Screen.Height = 1950;
        world.Frame();
        Assert.Equal(5, cam.OrthographicSize);
        // With the size left at 5 the ratio plays no part, so the scale is the plain quotient
        // 0.4615 / 0.75, about 0.615.
        Assert.Equal((900f / 1950f) / 0.75f, fit.m_scaleX, 4);
        fit.m_bEnabled = true;
        fit.stretch = true;
        world.Frame();
        // Stretching gives the camera the reference aspect of 0.75 although the screen is still
        // 900 by 1950.
        Assert.Equal(0.75f, cam.Aspect, 4);

        cam.Orthographic = false;
        fit.stretch = false;
        // defaultFOV is the angle the fitting starts from, so it is set together with the camera's
        // own angle.
        cam.FieldOfView = fit.defaultFOV = 60;
        world.Frame();
        // A perspective camera widens by three quarters of the relative shortfall: 0.75 / 0.4615 =
        // 1.625, so 60 × (1 + 0.75 × 0.625) = 88.125 degrees.
        Assert.Equal(60 * (1 + 0.75 * (0.75 / (900.0 / 1950.0) - 1)), cam.FieldOfView, 3);
    }
}
