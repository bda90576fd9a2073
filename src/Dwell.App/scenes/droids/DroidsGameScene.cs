using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Droids;
using Dwell.Engine;
using Dwell.Engine.UI;
using Quaternion = System.Numerics.Quaternion;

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
        cameraObject.Transform.Position = BoardCentre + new Vector3(-2.4f, 0f, -PlayerController.TouchDepth);
        var camera = cameraObject.AddComponent<Camera>();
        var placement = cameraObject.AddComponent<BoardCamera>();
        placement.monoPosition = cameraObject.Transform.Position;
        placement.boardCentre = BoardCentre + new Vector3(-2.4f, 0f, 0f);
        camera.FieldOfView = 62f;
        camera.BackgroundColor = new Color(0.07f, 0.07f, 0.12f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(28f, 18f, 0f);
        sun.Intensity = 1.05f;
        RenderSettings.Of(device).AmbientLight = new Color(0.42f, 0.42f, 0.5f);
        SceneKit.Solid("Backdrop", PrimitiveMeshes.Cube(), new Color(0.11f, 0.1f, 0.17f), BoardCentre + new Vector3(0, 0, 0.9f), new Vector3(40f, 24f, 0.2f));

        // The panel stands in the world beside the board, so the stereo view shows it to both eyes.
        UiFactory.CreateEventSystem();
        var size = new Vector2(440, 1000);
        var hud = UiFactory.CreateWorldCanvas("Hud", size, new Vector3(-3.9f, BoardCentre.Y, -0.3f), Quaternion.Identity, 0.01f);
        UiFactory.CreatePanel("Background", hud.Transform, size, new Color(0.05f, 0.06f, 0.1f, 0.85f)).RaycastTarget = false;
        var scores = UiFactory.CreateRect("Scores", hud.Transform, new Vector2(400, 264));
        scores.Place(new Vector2(0.5f, 1f), new Vector2(400, 264), new Vector2(0, -150), new Vector2(0.5f, 1f));
        scores.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.2f, 0.9f);
        var layout = scores.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;

        var title = UiFactory.CreateText("Title", hud.Transform, new Vector2(400, 60), "Droids", 48, new Color(1f, 0.85f, 0.35f), TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(400, 60), new Vector2(0, -24), new Vector2(0.5f, 1f));
        var level = UiFactory.CreateText("level_message", hud.Transform, new Vector2(400, 50), "Level", 38, Color.White, TextAnchor.MiddleLeft);
        level.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, -88), new Vector2(0.5f, 1f));

        var gameOver = UiFactory.CreateText("game_over_text", hud.Transform, new Vector2(420, 150), string.Empty, 40, new Color(1f, 0.45f, 0.35f), TextAnchor.MiddleCenter);
        gameOver.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 150), new Vector2(0, -20));
        gameOver.Enabled = false;

        var help = UiFactory.CreateText(
            "Help", hud.Transform, new Vector2(400, 260),
            "One step a turn: arrows or WASD, the gamepad stick, or hold the mouse (or a finger) toward where to go.\nDrops give points; red tiles and enemies zap. The exit opens when the enemies are gone.",
            24, new Color(0.85f, 0.87f, 0.95f), TextAnchor.UpperLeft);
        help.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(400, 260), new Vector2(0, 110), new Vector2(0.5f, 0f));

        var menu = new GameObject("MenuEvents").AddComponent<MainMenuEvents>();
        var back = UiFactory.CreateButton("Menu", hud.Transform, new Vector2(400, 72), "Menu", 34);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(400, 72), new Vector2(0, 24), new Vector2(0.5f, 0f));
        back.OnClick.AddListener(menu, m => m.MainMenu());
        _ = camera;
    }
}
