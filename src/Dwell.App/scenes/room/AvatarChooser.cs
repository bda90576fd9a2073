using System.Globalization;
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Room;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// The avatar models on a low stage, each with a button bearing exactly its template's name: choosing one
/// stores its index as the avatar the room spawns and announces.
/// </summary>
public static class AvatarChooser
{
    public static GameObject Build(Palette palette, Vector3 at, Vector3 viewer, GameObject[] templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var chooser = new GameObject("AvatarChooser");
        var away = at - viewer;
        var facing = Quat.LookRotation(new Vector3(away.X, 0f, away.Z));
        chooser.Transform.SetPositionAndRotation(at, facing);
        SceneKit.Solid("Stage", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Accent, 0.8f), Vector3.Zero, new Vector3(3.2f, 0.12f, 1.2f), chooser.Transform);
        for (var i = 0; i < AvatarTemplates.Models.Count; i++)
        {
            var (name, color) = AvatarTemplates.Models[i];
            var statue = ProceduralRig.Build(name + " model", color);
            statue.Transform.SetParent(chooser.Transform, worldPositionStays: false);
            statue.Transform.LocalPosition = new Vector3(StatueX(i), 0.06f, 0.2f);
            statue.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
            statue.Transform.LocalScale = Vector3.One * 0.55f;
        }

        var panel = UiFactory.CreateWorldCanvas("AvatarPanel", new Vector2(1360, 300), Vector3.Zero, Quaternion.Identity, SceneKit.PanelScale);
        panel.Transform.SetParent(chooser.Transform, worldPositionStays: false);
        panel.Transform.LocalPosition = new Vector3(0f, 1.45f, 0.2f);
        panel.Transform.LocalRotation = Quaternion.Identity;
        UiFactory.CreatePanel("Background", panel.Transform, new Vector2(1360, 300), palette.Panel).RaycastTarget = false;
        var status = SceneKit.Words(panel, Label(), new Vector2(0, 100), new Vector2(1300, 70), 38, palette.Text);
        var chosen = status.GameObject.AddComponent<ChosenAvatarLabel>();
        chosen.Label = status;

        // A bright disc on the stage under the model in use.
        chosen.Marker = SceneKit.Solid("Chosen", PrimitiveMeshes.Cylinder(), new Color(1f, 0.92f, 0.55f), new Vector3(StatueX(0), 0.07f, 0.2f), new Vector3(0.62f, 0.012f, 0.62f), chooser.Transform, ShaderNames.Unlit).Transform;
        for (var i = 0; i < templates.Length; i++)
        {
            // The button's object bears the template's name: that is what the choice matches.
            var button = SceneKit.Button(panel, templates[i].Name, new Vector2(-480 + (i * 320), -40), b => { }, 290, 100, 38);
            var identity = button.GameObject.AddComponent<OrvelNetworkIdentity>();
            button.OnClick.AddListener(identity, id => id.ElementInUse());
        }

        return chooser;
    }

    /// <summary>Where the model of that index stands on the stage, across.</summary>
    internal static float StatueX(int index) => -1.2f + (index * 0.8f);

    internal static string Label()
    {
        var index = Prefs.GetInt(OrvelNetworkManager.ElementInUseKey);
        var name = Prefs.GetString(OrvelNetworkManager.PrefabInGameKey + index.ToString(CultureInfo.InvariantCulture), "?");
        return $"Your avatar: {name}";
    }
}

/// <summary>Keeps the chooser's line and the disc under the chosen model in step with the stored choice.</summary>
public sealed class ChosenAvatarLabel : Behaviour
{
    private int _shown = -1;

    public Text? Label { get; set; }

    public Transform? Marker { get; set; }

    // The text is rebuilt only when the choice changes, not every frame.
    protected override void Update()
    {
        var chosen = Prefs.GetInt(OrvelNetworkManager.ElementInUseKey);
        if (Label is not null && chosen != _shown)
        {
            _shown = chosen;
            Label.Value = AvatarChooser.Label();
            if (Marker is not null)
            {
                Marker.LocalPosition = Marker.LocalPosition with { X = AvatarChooser.StatueX(Math.Clamp(chosen, 0, AvatarTemplates.Models.Count - 1)) };
            }
        }
    }
}
