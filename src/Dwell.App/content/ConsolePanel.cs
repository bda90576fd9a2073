using System.Numerics;
using Dwell.App.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Content;

/// <summary>
/// The on-screen log as a floating panel: the console object, its panel (first child) and the tagged text. The
/// panel is opaque: furniture behind it would show through the lines.
/// </summary>
public static class ConsolePanel
{
    public static ConsoleLog Create(Vector3 position, bool shown = true)
    {
        var size = new Vector2(900, 640);
        var facing = Quat.LookRotation(new Vector3(position.X, 0, position.Z));
        var canvas = UiFactory.CreateWorldCanvas("ConsoleCanvas", size, position, facing, SceneKit.PanelScale);
        var panel = UiFactory.CreatePanel("ConsolePanel", canvas.Transform, size, new Color(0.02f, 0.03f, 0.05f));
        panel.RaycastTarget = false;
        var header = UiFactory.CreateText("Header", panel.Transform, new Vector2(860, 50), "Log", 30, new Color(0.6f, 0.9f, 0.7f), TextAnchor.MiddleLeft);
        header.RectTransform.AnchoredPosition = new Vector2(0, 290);
        var text = UiFactory.CreateText("ConsoleText", panel.Transform, new Vector2(860, 560), string.Empty, 22, new Color(0.85f, 0.95f, 0.88f), TextAnchor.UpperLeft);
        text.GameObject.Tag = ConsoleLog.ConsoleTag;
        text.RectTransform.AnchoredPosition = new Vector2(0, -20);
        var console = canvas.GameObject.AddComponent<ConsoleLog>();
        console.showMenu = shown;
        panel.GameObject.SetActive(shown);
        return console;
    }
}
