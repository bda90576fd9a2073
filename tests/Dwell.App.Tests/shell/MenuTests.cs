/*
 * Drives menu, overlay, preview and scene-change components on a simulated TestDevice. A test
 * makes the device, adds objects and components, then feeds input or calls a method, and in nearly
 * all cases advances frames with Step or Run before it asserts on what the frames brought about.
 * The menu tests start from InScene, which fills the device with stub scenes, while the preview
 * test registers the app's own scene catalog. The advertising manager is reached through a static
 * Instance, so tests that need an interstitial source call Setup once their device exists.
 */
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Platform.Ads;

namespace Dwell.App.Tests.Shell;

public class MenuTests
{
    private static readonly string[] SceneNames = ["Walk", "Player", "LoftPlayer", "Avp4Player", "SchoolSceneMenu", "Here"];

    /// <summary>
    /// Registers the stub scenes first, since LoadNow needs its target to be known, then enters the
    /// given one. The device is returned undisposed, so the caller owns it and holds it with using.
    /// </summary>
    private static TestDevice InScene(string scene = "Here")
    {
        var t = new TestDevice();
        foreach (var name in SceneNames)
        {
            // Each pass of foreach has its own name variable, so the builder kept for "Walk" makes
            // "Walk root" even when it runs long after the loop.
            t.Device.Scenes.Register(name, _ => new GameObject(name + " root"));
        }

        t.Device.Scenes.LoadNow(scene);
        return t;
    }

    /// <summary>
    /// The first operation comes with and without a source, to show that the scene loads either way
    /// and that only the showing of an interstitial depends on Setup.
    /// </summary>
    public static TheoryData<string, string, bool> Loads => new()
    {
        // operation, scene loaded, manager set up with a source beforehand
        { "OnWalkToSelectPlayer", "Player", true },
        { "OnWalkToSelectPlayer", "Player", false },
        { "OnLoftPlayer", "LoftPlayer", true },
        { "OnAvp4Player", "Avp4Player", false },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void InterstitialLoadsAskOnceAndLoadInTheSameCall(string operation, string scene, bool withManager)
    {
        using var t = InScene();
        if (withManager)
        {
            AdvertisingManager.Setup([new HouseInterstitials()]);
        }

        var holder = new GameObject("menu");
        // Both components sit on one object, so SendMessage finds the operation by its name
        // whichever of the two declares it.
        holder.AddComponent<CinemaButton>();
        holder.AddComponent<SceneMenuScript>();
        holder.SendMessage(operation);
        // Read before any step, so the request has to be made inside SendMessage itself. It holds
        // without Setup too, which means Instance must be usable when nothing has configured it.
        Assert.Equal(1, AdvertisingManager.Instance.Requests);
        t.Step();
        Assert.Equal(scene, t.Device.Scenes.ActiveScene.Name);
        // With a source something is showing after the load; without one the request is still
        // counted but nothing shows.
        Assert.Equal(withManager, AdvertisingManager.Instance.Showing is not null);
        Assert.True(AdvertisingManager.Instance);
    }

    [Fact]
    public void AShownInterstitialClosesByItselfAndTheManagerSurvivesLoads()
    {
        using var t = InScene();
        var manager = AdvertisingManager.Setup([new HouseInterstitials()]);
        manager.ShowInterstitial();
        t.Device.Scenes.LoadScene("Walk");
        t.Step();
        // The interstitial was opened before the load, so finding it still shown after the step
        // proves that it outlives the scene it was opened in.
        Assert.NotNull(manager.Showing);
        var panel = GameObject.Find("Interstitial");
        Assert.NotNull(panel);
        t.Run(60 * 5);
        Assert.Null(manager.Showing);
        // The same variable passed NotNull above, so its reference is still set. The comparison is
        // true because the engine's == reports a destroyed object as null; Assert.Null would test
        // the bare reference instead.
        Assert.True(panel == null);
        Assert.Same(manager, AdvertisingManager.Instance);
        Assert.True(t.Log.Contains("closed after"));
    }

    [Fact]
    public void TheInterstitialsCloseButtonDismissesIt()
    {
        using var t = InScene();
        var manager = AdvertisingManager.Setup([new HouseInterstitials()]);
        manager.ShowInterstitial();
        t.Device.Scenes.LoadScene("Walk");
        t.Step();
        var close = GameObject.Find("Close")!.GetComponent<Dwell.Engine.UI.Button>()!;
        close.OnClick.Invoke();
        // Showing is cleared within the click call, before any step. The panel object is looked
        // for only after the next step, and the log has to say "dismissed", where an interstitial
        // that times out logs "closed after".
        Assert.Null(manager.Showing);
        t.Step();
        Assert.Null(GameObject.Find("Interstitial"));
        Assert.True(t.Log.Contains("dismissed"));
    }

    [Fact]
    public void BackPressLoadsAtOnceWhereHeldCountsAndOnlyOnReleaseInTheHub()
    {
        using var t = InScene();
        new GameObject("exit").AddComponent<SceneExit>();
        // Escape goes down and is never released, so the load that follows can't depend on a
        // release.
        t.Device.Input.SetKey(Key.Escape, true);
        t.Step();
        t.Step();
        Assert.Equal("SchoolSceneMenu", t.Device.Scenes.ActiveScene.Name);

        using var hub = InScene();
        new GameObject("walk").AddComponent<Walk>();
        var loads = 0;
        // Subscribed after InScene has loaded "Here", so the count starts at zero and takes in
        // just the loads the key causes.
        hub.Device.Scenes.SceneLoaded += _ => loads++;
        hub.Device.Input.SetKey(Key.Escape, true);
        hub.Run(3);
        Assert.Equal(0, loads);
        // Starts a new input frame before the key goes up, so the release is seen as a change in
        // that frame. Three held steps gave 0 loads; this one step gives 1.
        hub.Device.Input.BeginFrame();
        hub.Device.Input.SetKey(Key.Escape, false);
        hub.Step();
        Assert.Equal(1, loads);
        Assert.Equal("Walk", hub.Device.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OverlayControllerSetsEveryDirectChildButBackgroundAndGsc(bool show)
    {
        using var t = InScene();
        var overlay = new GameObject("overlay");
        var names = new[] { "BG", "Panel", "bg", "GSC", "Other" };
        var children = names.Select(n =>
        {
            var c = new GameObject(n);
            c.Transform.SetParent(overlay.Transform);
            // Children start in the opposite state to the one asked for, so a child the controller
            // set can be told from one it left alone.
            c.SetActive(!show);
            return c;
        }).ToArray();
        var grandchild = new GameObject("deep");
        grandchild.Transform.SetParent(children[1].Transform);
        grandchild.SetActive(!show);
        overlay.AddComponent<OverlayAllFnController>().show = show;
        t.Step();
        // The names are matched by case: "BG" and "GSC" keep their state while "bg" is set. With
        // show true the result is false, true, true, false, true.
        Assert.Equal([!show, show, show, !show, show], children.Select(c => c.ActiveSelf));
        // ActiveSelf is the object's own flag, so this shows that the controller stops at direct
        // children, even though the parent "Panel" was changed.
        Assert.Equal(!show, grandchild.ActiveSelf);
    }

    [Fact]
    public void PanelsSwitchAndShowHideStartsHidden()
    {
        using var t = InScene();
        var main = new GameObject("main");
        var multi = new GameObject("multi");
        var ui = new GameObject("ui").AddComponent<uiController>();
        ui.mainMenuObj = main;
        ui.multiplayerMenuObj = multi;
        ui.multiplayerMenu();
        // No step has run, so the panels must switch within the call. ShowHide below differs: its
        // target is checked after a step.
        Assert.Equal((false, true), (main.ActiveSelf, multi.ActiveSelf));
        ui.mainMenu();
        Assert.Equal((true, false), (main.ActiveSelf, multi.ActiveSelf));

        var target = new GameObject("target");
        new GameObject("sh").AddComponent<ShowHide>().showhideConect = target;
        t.Step();
        Assert.False(target.ActiveSelf);
    }
}

/// <summary>
/// Exercises the animation preview through its on-screen buttons, clicked by position, so moving a
/// button in the layout breaks these coordinates.
/// </summary>
public class PlayManagerTests
{
    /// <summary>
    /// Takes y from the top of the screen, while the input counts it from the bottom, hence
    /// ScreenSize.Y - y: on a screen 600 high, 75 becomes 525. Move, press and release each get a
    /// frame of their own, with BeginFrame first so that one frame's button change isn't carried
    /// into the next.
    /// </summary>
    private static void ClickGui(TestDevice t, float x, float y)
    {
        var input = t.Device.Input;
        input.BeginFrame();
        input.SetMousePosition(new System.Numerics.Vector2(x, input.ScreenSize.Y - y));
        t.Step();
        input.BeginFrame();
        input.SetMouseButton(0, true);
        t.Step();
        input.BeginFrame();
        input.SetMouseButton(0, false);
        t.Step();
    }

    [Fact]
    public void ThePreviewWrapsBothWaysAndReplaysEveryAnimator()
    {
        using var t = new TestDevice();
        Dwell.App.Scenes.SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow("AnimationPreview");
        t.Run(3);
        var manager = Dwell.Engine.EngineObject.FindObjectOfType<PlayManager>()!;
        Assert.Equal(3, manager.playerGroup.Count);
        ClickGui(t, 75, 75);
        Assert.Equal("Etc_Walk_Zombi_01", manager.animClipNameGroup[manager.currentNumber]);
        // The clip name has changed by the end of the click, but the animators get two more steps
        // before their current state is compared with it.
        t.Run(2);
        Assert.All(manager.playerGroup, a => Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Etc_Walk_Zombi_01")));
        ClickGui(t, 185, 75);
        Assert.Equal("Teat_01", manager.animClipNameGroup[manager.currentNumber]);
    }
}

public class SceneHelperTests
{
    [Fact]
    public void NextSceneFiresItsButtonWhenNGoesDownAndSetsTheCursor()
    {
        using var t = new TestDevice();
        var canvas = Dwell.Engine.UI.UiFactory.CreateWorldCanvas("c", new System.Numerics.Vector2(400, 400), System.Numerics.Vector3.UnitZ, System.Numerics.Quaternion.Identity);
        var button = Dwell.Engine.UI.UiFactory.CreateButton("Next", canvas.Transform, new System.Numerics.Vector2(200, 80), "Next");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var next = button.GameObject.AddComponent<NextScene>();
        next.LockCursor = true;
        t.Step();
        Assert.True(t.Device.Application.CursorLocked);
        Assert.False(t.Device.Application.CursorVisible);
        // N is down in frames 0 to 2 and up in frame 3. One click in total means the button fires
        // on the press, not on each held frame and not again on the release.
        for (var frame = 0; frame < 4; frame++)
        {
            t.Device.Input.BeginFrame();
            t.Device.Input.SetKey(Key.N, frame < 3);
            t.Step();
        }

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Every reload builds new objects, so each pass looks up the label and the button again. One
    /// first load and two reloads make 3 builds.
    /// </summary>
    [Fact]
    public void ReloadReloadsTheCurrentSceneAlsoAfterAReload()
    {
        using var t = new TestDevice();
        var builds = 0;
        t.Device.Scenes.Register("A", _ =>
        {
            builds++;
            var label = new GameObject("label").AddComponent<Dwell.Engine.UI.Text>();
            new GameObject("reload").AddComponent<ButtonReloadScene>().t = label;
        });
        t.Device.Scenes.Register("B", _ => new GameObject("b"));
        t.Device.Scenes.DefineList("main", "B", "A");
        t.Device.Scenes.UseList("main");
        t.Device.Scenes.LoadNow("A");
        for (var i = 0; i < 2; i++)
        {
            t.Step();
            Assert.Equal("Reload Scene", GameObject.Find("label")!.GetComponent<Dwell.Engine.UI.Text>()!.Value);
            EngineObject.FindObjectOfType<ButtonReloadScene>()!.OnClicked();
            t.Run(2);
        }

        Assert.Equal(3, builds);
        // The index comes from the list in use: "main" is B, A, so A stands at 1 although it was
        // registered first.
        Assert.Equal(new Scene("A", 1), t.Device.Scenes.ActiveScene);
    }
}
