using System.Numerics;
using Dwell.App.Match;
using Dwell.Engine;
using static Dwell.App.Content.MatchCharacters;

namespace Dwell.App.Content;

/// <summary>
/// The match's characters: the armed local character of each gun (Tessa, with its controller, game manager,
/// fight, body and the tags the match looks for) and the five remote templates (pistol, rifle, shotgun, sniper and
/// a dummy for any other type), each with its remote controller and model marker.
/// </summary>
public static class MatchCharacterTemplates
{
    /// <summary>The eye point, on the upper body in front of the face, where the VR camera rides.</summary>
    public static readonly Vector3 EyePoint = new(0, 0.73f, 0.17f);

    /// <summary>Each gun's colours: body, trim.</summary>
    public static (Color Body, Color Trim) Colours(int characterType) => characterType switch
    {
        MultiplayerController.CHAR_TYPE_PISTOL => (new Color(0.25f, 0.55f, 0.95f), new Color(0.12f, 0.16f, 0.3f)),
        MultiplayerController.CHAR_TYPE_RIFLE => (new Color(0.35f, 0.7f, 0.35f), new Color(0.15f, 0.25f, 0.12f)),
        MultiplayerController.CHAR_TYPE_SHORTGUN => (new Color(0.95f, 0.55f, 0.2f), new Color(0.3f, 0.16f, 0.08f)),
        MultiplayerController.CHAR_TYPE_SNIPER => (new Color(0.7f, 0.4f, 0.85f), new Color(0.22f, 0.12f, 0.28f)),
        _ => (new Color(0.6f, 0.6f, 0.62f), new Color(0.3f, 0.3f, 0.32f)),
    };

    /// <summary>The remote model of a character type: Tessa for pistol and shotgun, Nova for the others and the dummy.</summary>
    public static Model RemoteModel(int characterType) =>
        characterType is MultiplayerController.CHAR_TYPE_PISTOL or MultiplayerController.CHAR_TYPE_SHORTGUN ? Model.Tessa : Model.Nova;

    /// <summary>The armed local character of a gun, as a scene object or (<paramref name="template"/>) a template to copy.</summary>
    public static GameObject Local(int characterType, bool template = false)
    {
        var name = "Player " + characterType;
        var root = template ? GameObject.CreateTemplate(name) : new GameObject(name);
        root.Tag = MatchTagNames.MyPlayer;
        var (body, trim) = Colours(characterType);
        Build(root, Model.Tessa, body, trim, armed: true, LocalController(Model.Tessa));
        HeadBone(root, Model.Tessa)!.GameObject.Tag = MatchTagNames.CharacterHead;
        var eye = new GameObject("CameraPos") { Tag = MatchTagNames.CameraPos };
        eye.Transform.SetParent(root.Transform.Find("Armature/Hips/Spine/Spine1/Spine2")!, worldPositionStays: false);
        eye.Transform.Position = root.Transform.Position + new Vector3(0, 0.95f + 0.08f, 0) + EyePoint;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        rb.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        var control = root.AddComponent<TessaChanControlScriptWithRgidBody>();
        control.characterType = characterType;
        root.AddComponent<PlayerGameManager>();
        var steps = root.AddComponent<AudioSource>();
        steps.Clip = AudioClip.Tone("footsteps", 70f, 0.3f, 0.15f);
        steps.Loop = true;
        root.AddComponent<PlayerCombat>();
        root.AddComponent<GrenadeThrower>();
        root.AddComponent<EnableMyPlayer>();
        return root;
    }

    /// <summary>The remote template of a character type (any type outside 1 to 4 gives the dummy).</summary>
    public static GameObject Remote(int characterType)
    {
        var model = RemoteModel(characterType);
        var armed = characterType is >= MultiplayerController.CHAR_TYPE_PISTOL and <= MultiplayerController.CHAR_TYPE_SNIPER;
        var root = GameObject.CreateTemplate(armed ? "Remote " + characterType : "Remote dummy");
        var (body, trim) = Colours(characterType);
        Build(root, model, body, trim, armed, RemoteController(model));
        if (model == Model.Tessa)
        {
            root.AddComponent<RemoteTessa>();
        }
        else
        {
            root.AddComponent<RemoteNova>();
            root.AddComponent<Nova>();
        }

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.IsTrigger = true;
        var remote = root.AddComponent<RemoteCharacterController>();
        remote.characterType = characterType;
        return root;
    }

    /// <summary>Gives the match controller its five remote templates.</summary>
    public static void Attach(MultiplayerController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.pistolCharacterTemplate = Remote(MultiplayerController.CHAR_TYPE_PISTOL);
        controller.rifleCharacterTemplate = Remote(MultiplayerController.CHAR_TYPE_RIFLE);
        controller.shotgunCharacterTemplate = Remote(MultiplayerController.CHAR_TYPE_SHORTGUN);
        controller.sniperCharacterTemplate = Remote(MultiplayerController.CHAR_TYPE_SNIPER);
        controller.dummyCharacterTemplate = Remote(0);
    }
}
