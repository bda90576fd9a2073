using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Room;
using Dwell.Engine;

namespace Dwell.App.Scenes.Room;

/// <summary>
/// The shared room's avatar models: jointed humanoids in four colours, each with a character controller,
/// the transform synchroniser and the walking behaviour, an eye point and a tagged head.
/// </summary>
public static class AvatarTemplates
{
    /// <summary>Model names, which are also the selectable models' names in the avatar chooser.</summary>
    public static IReadOnlyList<(string Name, Color Color)> Models { get; } =
    [
        ("Amber", new Color(0.95f, 0.62f, 0.22f)),
        ("Teal", new Color(0.2f, 0.68f, 0.7f)),
        ("Violet", new Color(0.58f, 0.4f, 0.85f)),
        ("Lime", new Color(0.55f, 0.8f, 0.3f)),
    ];

    public static GameObject[] Create(bool walkByHeadTilt)
    {
        var templates = new GameObject[Models.Count];
        for (var i = 0; i < Models.Count; i++)
        {
            templates[i] = Create(Models[i].Name, Models[i].Color, walkByHeadTilt);
        }

        return templates;
    }

    public static GameObject Create(string name, Color color, bool walkByHeadTilt)
    {
        var avatar = GameObject.CreateTemplate(name);
        avatar.Tag = OrvelNetworkTransform.FriendTag;
        var body = ProceduralRig.Build("Body", color);
        body.Transform.SetParent(avatar.Transform, worldPositionStays: false);
        if (body.Transform.Find(ProceduralRig.Head) is { } head)
        {
            head.GameObject.Tag = AvatarTags.CharacterHead;
        }

        var eyes = new GameObject("Eyes") { Tag = AvatarTags.CameraPos };
        eyes.Transform.SetParent(avatar.Transform, worldPositionStays: false);
        eyes.Transform.LocalPosition = new Vector3(0f, 1.66f, 0.16f);

        var controller = avatar.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);

        var sync = avatar.AddComponent<OrvelNetworkTransform>();
        sync.transformationType = OrvelNetworkTransform.tType.transform;
        sync.rotationType = OrvelNetworkTransform.rType.y_Topdown2D;
        if (walkByHeadTilt)
        {
            avatar.AddComponent<RPGMovementOrvelAngle>();
        }
        else
        {
            avatar.AddComponent<RPGMovementOrvel>();
        }

        return avatar;
    }
}
