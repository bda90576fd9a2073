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
        ];
        var height = SceneKit.PanelHeight(rows.Length);
        SceneKit.Sign("About", "Graphics quality", "Six levels, from very low to ultra, on the right.\nNext goes on to the demo court.", new Vector3(0, 1.7f, 3f), palette, 760);
        var (canvas, buttons) = SceneKit.Menu("QualityPanel", "Levels", SceneKit.Around(35f, 2.8f, 1.6f), palette, rows);

        // N on the keyboard presses "Next" too.
        buttons[^1].GameObject.AddComponent<NextScene>();
        var reload = SceneKit.Button(canvas, "Reload", new Vector2(0, (-height / 2f) - 110), _ => { }, 300, 70, 28);
        var reloader = reload.GameObject.AddComponent<ButtonReloadScene>();
        reloader.t = reload.GetComponentInChildren<Text>();
        reload.OnClick.AddListener(reloader, r => r.OnClicked());
        var level = SceneKit.Words(canvas, string.Empty, new Vector2(0, (-height / 2f) - 40), new Vector2(520, 60), 30, palette.Text);
        new GameObject("LevelLabel").AddComponent<QualityLabel>().Label = level;
    }

    /// <summary>Shows the level in force under the buttons.</summary>
    private sealed class QualityLabel : Behaviour
    {
        public Text? Label;

        protected override void Update()
        {
            if (Label is not null)
            {
                Label.Value = "Now: " + QualitySettings.PresetOf(Device).Name;
            }
        }
    }
}
