/*
 * Builds a room where a menu drives one Quality component and a sign shows the level in force. The
 * buttons do not update the sign: QualityLabel reads the device's preset each frame and writes it
 * there. The order of the menu rows matters, because the keyboard shortcut is attached to a button
 * by its position.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Scenes;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Shell;

/// <summary>Six quality levels and a button on to the demo scene.</summary>
public static class QualitySettingScene
{
    public const string Name = SceneNames.QualitySetting;

    public static void Build(Device device)
    {
        var palette = Palette.Dusk;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Room", palette, 10, 10, 4, roof: true);
        SceneKit.Viewer(palette, new Vector3(0, 1.6f, 0));
        var quality = new GameObject("Quality").AddComponent<Quality>();
        (string, Action<Button>)[] rows =
        [
            ("Very low", b => b.OnClick.AddListener(quality, q => q.SetVeryLow())),
            ("Low", b => b.OnClick.AddListener(quality, q => q.SetLow())),
            ("Medium", b => b.OnClick.AddListener(quality, q => q.SetMedium())),
            ("High", b => b.OnClick.AddListener(quality, q => q.SetHigh())),
            ("Very high", b => b.OnClick.AddListener(quality, q => q.SetVeryHigh())),
            ("Ultra", b => b.OnClick.AddListener(quality, q => q.SetUltra())),
            ("Next", b => b.OnClick.AddListener(quality, q => q.OnNext())),
            ("Reload", b =>
            {
                // The component sits on the button itself and is given the button's text, which
                // its Start changes from "Reload" to "Reload Scene".
                var reloader = b.GameObject.AddComponent<ButtonReloadScene>();
                reloader.t = b.GetComponentInChildren<Text>();
                b.OnClick.AddListener(reloader, r => r.OnClicked());
            }),
        ];
        var about = SceneKit.Sign("About", "Graphics quality", "Six levels, from very low to ultra, on the right.\nNext goes on to the demo court.", new Vector3(0, 1.7f, 3f), palette, 760);
        // The shortcut below picks its button by counting from the end: of eight rows, [^2] is
        // index 6, "Next". Adding a row after "Next" would move the shortcut to another button.
        var buttons = SceneKit.Menu("QualityPanel", "Levels", SceneKit.Around(35f, 2.8f, 1.6f), palette, rows).Buttons;

        // N on the keyboard presses "Next" too.
        buttons[^2].GameObject.AddComponent<NextScene>();
        var level = SceneKit.Words(about, string.Empty, new Vector2(0, -115), new Vector2(700, 50), 30, palette.Accent);
        new GameObject("LevelLabel").AddComponent<QualityLabel>().Label = level;
    }

    /// <summary>Shows the level in force on the sign.</summary>
    private sealed class QualityLabel : Behaviour
    {
        /// <summary>
        /// Null until Build assigns it just after adding the component; Update does nothing while
        /// it is null.
        /// </summary>
        public Text? Label;

        protected override void Update()
        {
            if (Label is not null)
            {
                // Reading the preset every frame keeps the sign right however the level was
                // changed, with no event to subscribe to.
                Label.Value = "Now: " + QualitySettings.PresetOf(Device).Name;
            }
        }
    }
}
