using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Droids;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Droids;

/// <summary>
/// The droids game scene: the game's own camera looking at the board, the score panel on the left, the level and
/// game-over texts, a way back to the droids menu. The board itself is built by the level builder on load.
/// </summary>
public static class DroidsGameScene
{
    /// <summary>The board's middle on the default 8 by 8 board (walls included: -1 to 8).</summary>
    public static readonly Vector3 BoardCentre = new(3.5f, 3.5f, 0f);

    public static void Build(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        DroidsTemplates.NameLayers();
        DroidsTemplates.Loader();

        // The camera sits the touch depth in front of the board, so a touch meets the board where it points.
        var cameraObject = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = BoardCentre + new Vector3(-1.6f, 0f, -PlayerController.TouchDepth);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.BackgroundColor = new Color(0.07f, 0.07f, 0.12f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(28f, 18f, 0f);
        sun.Intensity = 1.05f;
        RenderSettings.Of(device).AmbientLight = new Color(0.42f, 0.42f, 0.5f);
        SceneKit.Solid("Backdrop", PrimitiveMeshes.Cube(), new Color(0.11f, 0.1f, 0.17f), BoardCentre + new Vector3(0, 0, 0.9f), new Vector3(40f, 24f, 0.2f));

        UiFactory.CreateEventSystem();
        var hud = UiFactory.CreateOverlayCanvas("Hud");
        var scores = UiFactory.CreateRect("Scores", hud.Transform, new Vector2(340, 216));
        scores.Place(new Vector2(0f, 1f), new Vector2(340, 216), new Vector2(24, -110), new Vector2(0f, 1f));
        scores.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.75f);
        var layout = scores.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;

        var title = UiFactory.CreateText("Title", hud.Transform, new Vector2(340, 40), "Droids", 34, new Color(1f, 0.85f, 0.35f), TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(340, 40), new Vector2(28, -20), new Vector2(0f, 1f));
        var level = UiFactory.CreateText("level_message", hud.Transform, new Vector2(340, 40), "Level", 30, Color.White, TextAnchor.MiddleLeft);
        level.RectTransform.Place(new Vector2(0f, 1f), new Vector2(340, 40), new Vector2(28, -62), new Vector2(0f, 1f));

        var gameOver = UiFactory.CreateText("game_over_text", hud.Transform, new Vector2(900, 160), string.Empty, 48, new Color(1f, 0.45f, 0.35f), TextAnchor.MiddleCenter);
        gameOver.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(120, 0));
        gameOver.Enabled = false;

        var help = UiFactory.CreateText(
            "Help", hud.Transform, new Vector2(340, 200),
            "One step a turn: arrows or WASD, the gamepad stick, or hold the mouse (or a finger) toward where to go.\nDrops give points; red tiles and enemies zap. The exit opens when the enemies are gone.",
            20, new Color(0.85f, 0.87f, 0.95f), TextAnchor.UpperLeft);
        help.RectTransform.Place(new Vector2(0f, 0f), new Vector2(340, 200), new Vector2(28, 84), new Vector2(0f, 0f));

        var menu = new GameObject("MenuEvents").AddComponent<MainMenuEvents>();
        var back = UiFactory.CreateButton("Menu", hud.Transform, new Vector2(200, 56), "Menu", 26);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(200, 56), new Vector2(28, 20), new Vector2(0f, 0f));
        back.OnClick.AddListener(menu, m => m.MainMenu());
        _ = camera;
    }
}
