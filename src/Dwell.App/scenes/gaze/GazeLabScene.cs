/*
 * Builds the gaze lab in one pass through Build, and the class itself keeps no state. The rig is
 * made before any station, because its helper registers the resources the gaze behaviours load,
 * and the rig's camera, reticle and root are needed by the reticle switch and the step-closer. The
 * private methods then place their stations around the origin, where the viewer starts. At run
 * time the stations work through listeners: an EventTrigger passes gaze enter, exit or click to a
 * behaviour on the same object or, for the sofa, on its parent, while menu rows call methods of
 * the behaviours directly.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Gaze;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Gaze;

/// <summary>
/// The gaze lab: objects with outlines that click after a dwell (one only within reach up close), a sofa with the
/// radial material menu, the teleport cube and its controls, radial cut-out buttons, gaze sliders, both
/// reticles, and a board of what the gaze did.
/// </summary>
public static class GazeLabScene
{
    public const string Name = SceneNames.GazeLab;

    /// <summary>The lab's signs and board stand 3 to 4 m off: at this size a line is over a degree of view.</summary>
    public const int LabFont = 38;

    public static void Build(Device device)
    {
        var palette = Palette.Hub;
        SceneKit.Lighting(device, palette);
        SceneKit.Room("Lab", palette, 14, 14, 4.5f);
        var rig = GazeSceneKit.Rig(device, palette, new Vector3(0, 1.6f, 0));
        // The dot starts inactive so that one reticle shows at first. ReticleSwitch.Toggle reads
        // the ring's active flag: ring on turns the dot on and the ring off, and the next call
        // reverses that.
        var dot = NvrReticleDot.Create(rig.Camera.Transform, new Color(1f, 0.95f, 0.6f), active: false);
        var reticles = new GameObject("Reticles").AddComponent<ReticleSwitch>();
        // Rig is called without a reticle argument, so it asks for the ring. With another kind
        // this cast could give null, and Toggle would then return without switching.
        reticles.Ring = rig.Reticle as NvrReticleRing;
        reticles.Dot = dot;

        SceneKit.Sign("About", "Gaze lab", "Look at a shape below: an outline grows; after 3 s it clicks.\nThe small cube answers only from close by (step up, behind you).\nLeft: a sofa. Right: the teleport cube.\nBehind: widgets and the log.", new Vector3(0, 1.9f, 4f), palette, 1400, LabFont);
        Shapes(palette);
        Sofa(palette);
        TeleportCube(palette);
        Widgets(palette);

        var step = new GameObject("StepCloser").AddComponent<StepCloser>();
        step.Rig = rig.Root;
        // Both spots are fixed from where the rig stands now, so a change to the rig's start
        // position moves them along with it.
        step.Far = rig.Root.Transform.Position;
        // The offset is chosen against the small cube at (1.3, 0.95, 2.4) with its reach of 1.5 m.
        // From (0, 1.6, 0) its centre is about 2.8 m off; from (0.6, 1.6, 1.6) it is about 1.25 m
        // off, which is within reach. Moving the cube or changing its reach means checking this
        // again.
        step.Near = step.Far + new Vector3(0.6f, 0, 1.6f);
        GazeSceneKit.Menu("LabMenu", "Lab", SceneKit.Around(180f, 3.2f, 1.5f), palette,
        [
            ("Switch reticle", reticles.Toggle),
            ("Step up to the shapes", step.Toggle),
            ("Demo scenes", GazeSceneKit.Load(SceneNames.SchoolSceneMenu)),
        ]);
        // The board hears the log only once it is enabled, so lines written earlier in Build do
        // not appear on it. At font 38 its text is 60 * 38 * 0.55 = 1254 units wide, above the 840
        // minimum.
        GazeSceneKit.LogBoard(SceneKit.Around(-135f, 3.4f, 1.9f), palette, 7, LabFont);
    }

    /// <summary>Three shapes on plinths ahead: each outlines while gazed at and clicks after a dwell.</summary>
    private static void Shapes(Palette palette)
    {
        (string Name, Mesh Mesh, Vector3 Scale, float Reach, float X)[] shapes =
        [
            ("Globe", PrimitiveMeshes.Sphere(), new Vector3(0.55f), 6f, -1.3f),
            ("Capsule", PrimitiveMeshes.Capsule(), new Vector3(0.35f, 0.35f, 0.35f), 6f, 0f),
            ("Small cube", PrimitiveMeshes.Cube(), new Vector3(0.4f), 1.5f, 1.3f),
        ];
        foreach (var (name, mesh, scale, reach, x) in shapes)
        {
            SceneKit.Solid(name + " plinth", PrimitiveMeshes.Cylinder(), SceneKit.Shade(palette.Wall, 0.8f), new Vector3(x, 0.3f, 2.4f), new Vector3(0.5f, 0.3f, 0.5f));
            // Block adds the box collider the gaze ray lands on, which is why the shape is not
            // made with Solid as its plinth is.
            var shape = GazeSceneKit.Block(name, mesh, palette.Accent, new Vector3(x, 0.95f, 2.4f), scale);
            var cycler = shape.AddComponent<ColourCycler>();
            var trigger = shape.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerClick).AddListener(cycler, (c, _) => c.Next());
            var io = shape.AddComponent<NvrInteractiveObject>();
            io.useOutline = true;
            io.outlineWidth = 0.03f;
            io.outlineColor = new Color(1f, 0.95f, 0.5f);
            // No gazeClickTime is set, so the component's default dwell applies. The 3 s in the
            // "About" sign is plain text and has to be kept in step with it by hand.
            io.clickWithGaze = true;
            io.distance = reach;
        }
    }

    /// <summary>A sofa on the left; gazing at it opens a ring of fabrics around it.</summary>
    private static void Sofa(Palette palette)
    {
        var fabrics = new[]
        {
            ("Teal", new Color(0.15f, 0.55f, 0.6f)), ("Rust", new Color(0.72f, 0.3f, 0.15f)), ("Olive", new Color(0.5f, 0.55f, 0.2f)),
            ("Plum", new Color(0.45f, 0.2f, 0.45f)), ("Sand", new Color(0.85f, 0.78f, 0.6f)),
        };
        var position = SceneKit.Around(-62f, 3.4f, 0f);
        // Forward points from the viewer out through the sofa, so local +Z is the far side. That
        // is why the back rest below sits at z = +0.35 and the seat opens toward the origin.
        var facing = Quat.LookRotation(new Vector3(position.X, 0, position.Z));
        var sofa = new GameObject("Sofa");
        sofa.Transform.SetPositionAndRotation(position, facing);
        var cover = GazeSceneKit.Lit("Sofa cover", fabrics[0].Item2);
        // Filled in the order of the array below, so parts[0] is the seat. The menu changes that
        // one and SharedCover copies it to the rest, so the seat has to stay first.
        var parts = new List<MeshRenderer>();
        foreach (var (name, at, size) in new (string, Vector3, Vector3)[]
        {
            ("Seat", new Vector3(0, 0.3f, 0), new Vector3(2.0f, 0.4f, 0.9f)),
            ("Back", new Vector3(0, 0.75f, 0.35f), new Vector3(2.0f, 0.6f, 0.25f)),
            ("Arm L", new Vector3(-1.0f, 0.5f, 0), new Vector3(0.22f, 0.55f, 0.9f)),
            ("Arm R", new Vector3(1.0f, 0.5f, 0), new Vector3(0.22f, 0.55f, 0.9f)),
        })
        {
            var part = SceneKit.Solid(name, PrimitiveMeshes.Cube(), Color.White, at, size, sofa.Transform);
            part.GetComponent<MeshRenderer>()!.SharedMaterial = cover;
            parts.Add(part.GetComponent<MeshRenderer>()!);
        }

        // The changer sits at the sofa's middle; its first child is the gaze target around the sofa.
        var changer = new GameObject("SofaChanger");
        changer.Transform.SetParent(sofa.Transform, worldPositionStays: false);
        changer.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var target = new GameObject("SofaGaze");
        target.Transform.SetParent(changer.Transform, worldPositionStays: false);
        target.Transform.LocalScale = new Vector3(0.25f);
        // With the 0.25 scale this is 2.25 m wide, 1.1 m high and 0.25 m deep. Centred 0.6 m up,
        // it spans heights 0.05 to 1.15 m and covers the sofa's front, arms included (2.22 m
        // across).
        target.AddComponent<BoxCollider>().Size = new Vector3(9f, 4.4f, 1f);
        var material = changer.AddComponent<MaterialChanger>();
        var trigger = target.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter).AddListener(material, (m, _) => m.OnPointerEnter());
        trigger.Add(EventTriggerType.PointerExit).AddListener(material, (m, _) => m.OnPointerExit());
        material.objectToChange = parts[0];
        // These are new material instances, so the "Teal" entry is a different object from the
        // starting cover although the colour is equal. SharedCover compares references and so
        // still copies it when it is chosen.
        material.materials = [.. fabrics.Select(f => new MaterialInfo { title = f.Item1, material = GazeSceneKit.Lit(f.Item1, f.Item2) })];
        material.menuTemplate = MaterialMenuTemplates.Menu(palette);
        var follower = changer.AddComponent<SharedCover>();
        follower.Parts = [.. parts.Skip(1)];
        follower.Source = parts[0];
        SceneKit.Sign("SofaSign", "Material menu", "Look at the sofa: a ring of fabrics opens.\nLook at one to try it, press to choose.", position + new Vector3(0, 3.35f, 0) + (Vector3.Transform(Vector3.UnitZ, facing) * 0.6f), palette, 1000, LabFont);
    }

    /// <summary>The teleport cube on the right: green while gazed at, a click sends it somewhere near; its controls beside it.</summary>
    private static void TeleportCube(Palette palette)
    {
        var anchor = new GameObject("TeleportArea");
        // With the anchor unmoved at the origin, the cube's position relative to it and in the
        // world are the same numbers.
        anchor.Transform.Position = new Vector3(0, 0, 0);
        var cube = GazeSceneKit.Block("Teleport cube", PrimitiveMeshes.Cube(), Color.Red, SceneKit.Around(60f, 3f, 1.5f), new Vector3(0.45f), anchor.Transform);
        var teleport = cube.AddComponent<Teleport>();
        var trigger = cube.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter).AddListener(teleport, (t, _) => t.SetGazedAt(true));
        trigger.Add(EventTriggerType.PointerExit).AddListener(teleport, (t, _) => t.SetGazedAt(false));
        // The cube's click and the menu's "Teleport" row call the same method, so a change to it
        // shows in both.
        trigger.Add(EventTriggerType.PointerClick).AddListener(teleport, (t, _) => t.TeleportRandomly());
        GazeSceneKit.Menu("TeleportControls", "Teleport cube", SceneKit.Around(95f, 3.2f, 1.6f), palette,
        [
            ("Teleport", teleport.TeleportRandomly),
            ("Back to the start", teleport.Reset),
            ("Stereo on / off", teleport.ToggleVRMode),
            ("Lens correction", teleport.ToggleDistortionCorrection),
            ("Direct render", teleport.ToggleDirectRender),
        ]);
    }

    /// <summary>Behind on the right: two radial cut-out buttons and two gaze sliders.</summary>
    private static void Widgets(Palette palette)
    {
        var centre = SceneKit.Around(135f, 3.4f, 1.6f);
        var facing = Quat.LookRotation(new Vector3(centre.X, 0, centre.Z));
        // The widgets are laid out along this axis, which is the viewer's right when facing them;
        // world X would skew the row, since it stands at 135 degrees.
        var right = Vector3.Transform(Vector3.UnitX, facing);
        SceneKit.Sign("WidgetSign", "Dwell widgets", "The discs fill while looked at (2 s).\nThe bars fill in 2 s and drain when left.", centre + new Vector3(0, 1.15f, 0), palette, 1000, LabFont);
        for (var i = 0; i < 2; i++)
        {
            // The centres are 0.7 m apart and the quads 0.55 m wide, which leaves a gap of 0.15 m.
            // Solid is used because Block takes no shader, so the collider has to be added
            // separately below.
            var quad = SceneKit.Solid("Cutout " + (i + 1), PrimitiveMeshes.Quad(), i == 0 ? new Color(0.3f, 0.75f, 1f) : new Color(1f, 0.6f, 0.3f), centre + (right * (i == 0 ? -0.95f : -0.25f)), new Vector3(0.55f, 0.55f, 0.02f), shader: ShaderNames.RadialCutout);
            quad.Transform.Rotation = facing;
            quad.AddComponent<BoxCollider>();
            var cutout = quad.AddComponent<NvrButtonRadialCutout>();
            var trigger = quad.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerEnter).AddListener(cutout, (c, _) => c.SetGazedAt(true));
            trigger.Add(EventTriggerType.PointerExit).AddListener(cutout, (c, _) => c.SetGazedAt(false));
        }

        var canvas = UiFactory.CreateWorldCanvas("Sliders", new Vector2(560, 300), centre + (right * 0.9f), facing, SceneKit.PanelScale);
        // The background must not take the ray, or it could be hit in place of the sliders.
        UiFactory.CreatePanel("Background", canvas.Transform, new Vector2(560, 300), palette.Panel).RaycastTarget = false;
        for (var i = 0; i < 2; i++)
        {
            var slider = UiFactory.CreateSlider("Gaze slider " + (i + 1), canvas.Transform, new Vector2(500, 90));
            // The sliders are 90 high and centred at +65 and -65, so they cover 20 to 110 and -110
            // to -20, with 40 units between them and 40 to the canvas edge.
            slider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, i == 0 ? 65 : -65);
            var gaze = slider.GameObject.AddComponent<NvrGazeSlider>();
            var trigger = slider.GameObject.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.PointerEnter).AddListener(gaze, (g, _) => g.PointerEnter());
            trigger.Add(EventTriggerType.PointerExit).AddListener(gaze, (g, _) => g.PointerExit());

            // The gaze module reaches UI only through the parts the ray hits.
            foreach (var graphic in slider.GameObject.GetComponentsInChildren<Graphic>())
            {
                // Graphics that ignore rays can never be hit, so they get no reach component. The
                // enter and exit listeners stay on the slider's root, not on these parts.
                if (graphic.RaycastTarget)
                {
                    graphic.GameObject.AddComponent<NvrInteractiveUI>().distance = 8f;
                }
            }
        }
    }
}
