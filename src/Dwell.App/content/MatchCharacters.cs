/*
 * Builds the bodies and animator controllers of the match's humanoids. Build lays out a bone
 * hierarchy under a given root, then runs a queue of actions that hang boxes on the bones, and
 * puts an Animator with the given controller on the root. LocalController and RemoteController
 * make such controllers, and both pass ProceduralRig's clips through Clip, which rewrites bone
 * paths from the BonePaths table. The bone names in Build must therefore agree with that table,
 * and the model given to a controller with the model given to Build. The two controllers share
 * MultiplayerController's animation numbers: a local state carries one in its StateSetter, and a
 * remote state is chosen by one.
 */
using System.Numerics;
using Dwell.App.Match;
using Dwell.App.Showcase;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// The match's two character models, made of boxes on a bone hierarchy. "Tessa" keeps its head bone at child
/// path 1, 0, 2, 0, 0, 1, 0 from the root (root, Armature, Hips, Spine, Spine1, Spine2, Neck, Head) and turns its
/// head about bone axes that point forward (y) and left (z); "Nova" keeps it at 0, 0, 4, 0, 3, 0 (root, Rig,
/// Hips, Spine, Chest, Neck, Head) with the body's own axes. Their animators have the match's states and
/// parameters; the local one reports each state's animation number, the remote one plays the number it is given.
/// </summary>
public static class MatchCharacters
{
    /// <summary>
    /// These constants name the states of LocalController; RemoteController names its states "Anim
    /// " plus the number instead.
    /// </summary>
    public const string IdleState = "pistol idle normal";
    public const string LocomotionState = "Locomotion";
    public const string JumpState = "Jump";
    public const string RestState = "Rest";
    public const string DeadState = "Dead";
    public const string WalkBackState = "Walk Backward";
    public const string WalkLeftState = "Walk Left";
    public const string WalkRightState = "Walk Right";

    /// <summary>
    /// Follows the order in which Build creates bones under an empty root: Body is 0, so Armature
    /// is 1; Hips is 0; the two upper legs take 0 and 1, so Spine is 2; Spine1 and Spine2 are 0;
    /// the left arm is 0, so Neck is 1; Head is 0. Adding or moving a bone ahead of one of these
    /// means changing the numbers here.
    /// </summary>
    public static readonly int[] TessaHeadPath = [1, 0, 2, 0, 0, 1, 0];
    /// <summary>
    /// Under Hips the two legs, Belt and Holster take 0 to 3, which makes Spine 4; under Chest the
    /// two arms and Backpack take 0 to 2, which makes Neck 3.
    /// </summary>
    public static readonly int[] NovaHeadPath = [0, 0, 4, 0, 3, 0];

    /// <summary>The Tessa neck's turn that gives its head bone forward-and-left axes: x to down, y to forward, z to left.</summary>
    public static readonly Quaternion TessaHeadFrame = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        0, -1, 0, 0,
        0, 0, 1, 0,
        -1, 0, 0, 0,
        0, 0, 0, 1));

    /// <summary>
    /// Leaves room for the legs: the hip joint is 0.05 below this and the two leg boxes are 0.44
    /// long, so they are laid out to end at 0.95 - 0.05 - 0.88 = 0.02 above the root's origin.
    /// </summary>
    private const float HipHeight = 0.95f;

    /// <summary>
    /// The code in this class tests for Tessa and treats any other value as Nova, so a new member
    /// would get Nova's bones and paths until those tests are extended.
    /// </summary>
    public enum Model
    {
        Tessa,
        Nova,
    }

    /// <summary>Where each bone of the procedural humanoid sits in each model.</summary>
    private static readonly Dictionary<string, (string Tessa, string Nova)> BonePaths = new(StringComparer.Ordinal)
    {
        [ProceduralRig.Hips] = ("Armature/Hips", "Rig/Hips"),
        [ProceduralRig.Spine] = ("Armature/Hips/Spine", "Rig/Hips/Spine"),
        [ProceduralRig.Head] = ("Armature/Hips/Spine/Spine1/Spine2/Neck/Head", "Rig/Hips/Spine/Chest/Neck/Head"),
        [ProceduralRig.LeftUpperArm] = ("Armature/Hips/Spine/Spine1/Spine2/LeftUpperArm", "Rig/Hips/Spine/Chest/LeftUpperArm"),
        [ProceduralRig.LeftLowerArm] = ("Armature/Hips/Spine/Spine1/Spine2/LeftUpperArm/LeftLowerArm", "Rig/Hips/Spine/Chest/LeftUpperArm/LeftLowerArm"),
        [ProceduralRig.RightUpperArm] = ("Armature/Hips/Spine/Spine1/Spine2/RightUpperArm", "Rig/Hips/Spine/Chest/RightUpperArm"),
        [ProceduralRig.RightLowerArm] = ("Armature/Hips/Spine/Spine1/Spine2/RightUpperArm/RightLowerArm", "Rig/Hips/Spine/Chest/RightUpperArm/RightLowerArm"),
        [ProceduralRig.LeftUpperLeg] = ("Armature/Hips/LeftUpperLeg", "Rig/Hips/LeftUpperLeg"),
        [ProceduralRig.LeftLowerLeg] = ("Armature/Hips/LeftUpperLeg/LeftLowerLeg", "Rig/Hips/LeftUpperLeg/LeftLowerLeg"),
        [ProceduralRig.RightUpperLeg] = ("Armature/Hips/RightUpperLeg", "Rig/Hips/RightUpperLeg"),
        [ProceduralRig.RightLowerLeg] = ("Armature/Hips/RightUpperLeg/RightLowerLeg", "Rig/Hips/RightUpperLeg/RightLowerLeg"),
    };

    /// <summary>The head bone of a model, found by its child path.</summary>
    public static Transform? HeadBone(GameObject root, Model model)
    {
        ArgumentNullException.ThrowIfNull(root);
        var t = root.Transform;
        foreach (var i in model == Model.Tessa ? TessaHeadPath : NovaHeadPath)
        {
            // Null means that some bone on the way has too few children. Names are not compared,
            // so a hierarchy with its bones in another order yields a wrong bone rather than null.
            if (i >= t.ChildCount)
            {
                return null;
            }

            t = t.GetChild(i);
        }

        return t;
    }

    /// <summary>
    /// Builds a character of the model under <paramref name="root"/> (a scene object or a template): bones, boxes, a
    /// gun in the right hand when armed, and an animator.
    /// </summary>
    public static GameObject Build(GameObject root, Model model, Color body, Color trim, bool armed, AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(root);
        var name = root.Name;
        // The two materials are made once per call and shared by the character's boxes, so
        // changing a colour later recolours every box that uses that material, while other
        // characters keep theirs.
        var skin = new Material(ShaderNames.Lit) { Color = body, Name = name + " body" };
        var dark = new Material(ShaderNames.Lit) { Color = trim, Name = name + " trim" };
        var cube = PrimitiveMeshes.Cube();

        // Boxes go in after the bones, so each bone's child indices are its bones' alone.
        var boxes = new List<Action>();
        Transform hips, spine, upper, neck;
        if (model == Model.Tessa)
        {
            // An empty node that holds child index 0, so that Armature gets index 1 as
            // TessaHeadPath expects.
            Node(root.Transform, "Body", Vector3.Zero);
            var armature = Node(root.Transform, "Armature", Vector3.Zero);
            hips = Bone(armature, "Hips", new Vector3(0, HipHeight, 0), new Vector3(0.34f, 0.16f, 0.2f), Vector3.Zero, dark);
            Legs(hips);
            spine = Bone(hips, "Spine", new Vector3(0, 0.08f, 0), new Vector3(0.36f, 0.5f, 0.22f), new Vector3(0, 0.25f, 0), skin);
            // Spine1 and Spine2 have no offset and no box; they add depth to the path, so the arm
            // and neck joints below are still measured from the spine joint.
            var spine1 = Node(spine, "Spine1", Vector3.Zero);
            upper = Node(spine1, "Spine2", Vector3.Zero);
            // Left arm, neck, right arm: this order gives the neck child index 1. Building both
            // arms first would move it to 2 and break TessaHeadPath.
            Arm(upper, "Left", -1f);
            neck = Bone(upper, "Neck", new Vector3(0, 0.52f, 0), new Vector3(0.1f, 0.08f, 0.1f), new Vector3(0, 0.04f, 0), skin, TessaHeadFrame);
            Arm(upper, "Right", 1f);
            // The head inherits the neck's turn, so it is handed the inverse to keep its offsets
            // and boxes upright.
            Head(neck, Quaternion.Inverse(TessaHeadFrame));
        }
        else
        {
            var rig = Node(root.Transform, "Rig", Vector3.Zero);
            hips = Bone(rig, "Hips", new Vector3(0, HipHeight, 0), new Vector3(0.36f, 0.16f, 0.22f), Vector3.Zero, dark);
            Legs(hips);
            // Belt and Holster must come before Spine, because they are counted in NovaHeadPath.
            Bone(hips, "Belt", new Vector3(0, 0.06f, 0), new Vector3(0.38f, 0.05f, 0.24f), Vector3.Zero, dark);
            Bone(hips, "Holster", new Vector3(0.2f, -0.02f, 0), new Vector3(0.06f, 0.16f, 0.1f), new Vector3(0, -0.06f, 0), dark);
            spine = Bone(hips, "Spine", new Vector3(0, 0.08f, 0), new Vector3(0.38f, 0.5f, 0.24f), new Vector3(0, 0.25f, 0), skin);
            upper = Node(spine, "Chest", Vector3.Zero);
            Arm(upper, "Left", -1f);
            Arm(upper, "Right", 1f);
            // Backpack likewise comes before Neck, which puts Neck at index 3.
            Bone(upper, "Backpack", new Vector3(0, 0.3f, -0.16f), new Vector3(0.3f, 0.34f, 0.1f), Vector3.Zero, dark);
            neck = Bone(upper, "Neck", new Vector3(0, 0.52f, 0), new Vector3(0.1f, 0.08f, 0.1f), new Vector3(0, 0.04f, 0), skin);
            Head(neck, Quaternion.Identity);
        }

        foreach (var box in boxes)
        {
            box();
        }

        if (armed)
        {
            // Both models hang their arms directly under upper, so one path serves both. The gun
            // can be added after the boxes because neither head path runs through the arm.
            var hand = upper.Find("RightUpperArm/RightLowerArm")!;
            var gun = Node(hand, "Gun", new Vector3(0, -0.3f, 0.1f));
            Box(gun, new Vector3(0.06f, 0.08f, 0.32f), new Vector3(0, 0, 0.1f), dark);
        }

        // The animator sits on the root because the paths in BonePaths start at the root's
        // children.
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return root;

        void Legs(Transform parent)
        {
            foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                // The joint is at the top of its box: a box 0.44 long is centred 0.22 below the
                // joint, and the next joint is 0.44 below. Turning the bone thus swings the limb
                // from its upper end. Arm follows the same scheme with 0.32 and 0.16.
                var upperLeg = Bone(parent, side + "UpperLeg", new Vector3(x * 0.1f, -0.05f, 0), new Vector3(0.14f, 0.44f, 0.14f), new Vector3(0, -0.22f, 0), dark);
                Bone(upperLeg, side + "LowerLeg", new Vector3(0, -0.44f, 0), new Vector3(0.12f, 0.44f, 0.12f), new Vector3(0, -0.22f, 0), dark);
            }
        }

        void Arm(Transform parent, string side, float x)
        {
            // The sign of x picks the side: -1 puts the left shoulder at -0.23 and 1 puts the
            // right one at 0.23.
            var upperArm = Bone(parent, side + "UpperArm", new Vector3(x * 0.23f, 0.46f, 0), new Vector3(0.1f, 0.32f, 0.1f), new Vector3(0, -0.16f, 0), skin);
            Bone(upperArm, side + "LowerArm", new Vector3(0, -0.32f, 0), new Vector3(0.09f, 0.3f, 0.09f), new Vector3(0, -0.15f, 0), skin);
        }

        void Head(Transform parent, Quaternion upright)
        {
            // Turns the upward step into the parent's axes. For Tessa (0, 0.08, 0) becomes (-0.08,
            // 0, 0), since the neck's x points down; for Nova upright is the identity and nothing
            // changes.
            var head = Node(parent, "Head", Vector3.Transform(new Vector3(0, 0.08f, 0), upright));
            boxes.Add(() =>
            {
                var visual = Box(head, new Vector3(0.24f, 0.26f, 0.24f), new Vector3(0, 0.13f, 0), skin);
                visual.LocalRotation = upright;
                visual.LocalPosition = Vector3.Transform(new Vector3(0, 0.13f, 0), upright);
                var visor = Box(head, new Vector3(0.2f, 0.07f, 0.04f), new Vector3(0, 0.16f, 0.12f), dark);
                visor.LocalRotation = upright;
                // Box has placed the visor along the bone's axes, so its position is set again
                // from body axes. For Tessa (0, 0.16, 0.12) becomes (-0.16, 0.12, 0), which the
                // turned neck brings back to above and in front.
                visor.LocalPosition = Vector3.Transform(new Vector3(0, 0.16f, 0.12f), upright);
            });
        }

        // The joint is given in the parent's axes, while boxOffset is in the body's axes even when
        // a frame turns the bone. Without a frame the two agree and the box needs no correction.
        Transform Bone(Transform parent, string boneName, Vector3 joint, Vector3 size, Vector3 boxOffset, Material material, Quaternion? frame = null)
        {
            var bone = Node(parent, boneName, joint);
            if (frame is { } f)
            {
                bone.LocalRotation = f;
            }

            boxes.Add(() =>
            {
                var visual = Box(bone, size, boxOffset, material);
                if (frame is { } f)
                {
                    // Undoes the bone's turn for the box alone, so the bone keeps its special axes
                    // while its box stands straight.
                    visual.LocalRotation = Quaternion.Inverse(f);
                    visual.LocalPosition = Vector3.Transform(boxOffset, Quaternion.Inverse(f));
                }
            });
            return bone;
        }

        Transform Box(Transform parent, Vector3 size, Vector3 offset, Material material)
        {
            var visual = new GameObject("Visual");
            visual.Transform.SetParent(parent, worldPositionStays: false);
            // When Shapes.Rounded gives no mesh for this size, the shared cube is used, moved to
            // the offset and scaled to the size.
            var (mesh, at, scale) = Shapes.Rounded(size, offset) ?? (cube, offset, size);
            visual.Transform.LocalPosition = at;
            // The scale goes on this separate child and not on the bone, so bones further down are
            // not stretched with the box.
            visual.Transform.LocalScale = scale;
            visual.AddComponent<MeshFilter>().SharedMesh = mesh;
            visual.AddComponent<MeshRenderer>().SharedMaterial = material;
            return visual.Transform;
        }
    }

    private static Transform Node(Transform parent, string name, Vector3 at)
    {
        var node = new GameObject(name);
        // The parent is set without keeping the world position, and the offset is then written as
        // a local one, so it is read in the parent's axes, including any turn the parent has.
        node.Transform.SetParent(parent, worldPositionStays: false);
        node.Transform.LocalPosition = at;
        return node.Transform;
    }

    /// <summary>
    /// The local character's controller: idle and the walks by "Speed" and "Direction" (forward walks at half the
    /// stick and runs at the full), a jump on "JumpTrigger" (its clip drives "JumpHeight" and "GravityControl"),
    /// death while "Dead" is set; every state reports its animation number to the match through a
    /// <see cref="StateSetter"/>.
    /// </summary>
    public static AnimatorController LocalController(Model model)
    {
        var c = new AnimatorController("match local " + model);
        foreach (var (p, type) in new[]
        {
            ("Speed", AnimatorControllerParameterType.Float), ("Direction", AnimatorControllerParameterType.Float),
            ("JumpHeight", AnimatorControllerParameterType.Float), ("GravityControl", AnimatorControllerParameterType.Float),
            ("JumpTrigger", AnimatorControllerParameterType.Trigger), ("Dead", AnimatorControllerParameterType.Bool),
        })
        {
            c.AddParameter(p, type);
        }

        var layer = c.AddLayer("Base Layer");
        var idle = State(layer, IdleState, Clip(ProceduralRig.IdleClip(), model), MultiplayerController.ANIM_IDLE);
        // Walking and running are one state, so both report ANIM_WALK_FORWARD, and a remote copy
        // plays the run clip for either.
        var walk = State(layer, LocomotionState, Clip(ProceduralRig.WalkClip(), model), MultiplayerController.ANIM_WALK_FORWARD)
            .BlendBy("Speed", (0.5f, Clip(ProceduralRig.WalkClip(), model)), (1f, Clip(ProceduralRig.RunClip(), model)));
        // The backward and sideways walks play the same clip as the forward walk; what sets them
        // apart is the number they report.
        var back = State(layer, WalkBackState, Clip(ProceduralRig.WalkClip(), model), MultiplayerController.ANIM_WALK_BACKWARD);
        var left = State(layer, WalkLeftState, Clip(ProceduralRig.WalkClip(), model), MultiplayerController.ANIM_WALK_LEFT);
        var right = State(layer, WalkRightState, Clip(ProceduralRig.WalkClip(), model), MultiplayerController.ANIM_WALK_RIGHT);
        var jump = State(layer, JumpState, Clip(ProceduralRig.JumpClip(), model), MultiplayerController.ANIM_JUMP);
        var dead = State(layer, DeadState, Clip(ProceduralRig.DeadClip(), model), MultiplayerController.ANIM_DEAD);
        // Shares idle's clip and number. No transition here leads into it, so parameters alone do
        // not bring the animator to this state.
        State(layer, RestState, Clip(ProceduralRig.IdleClip(), model), MultiplayerController.ANIM_IDLE);
        layer.DefaultState = idle;

        (AnimatorState State, string Parameter, float Threshold)[] walks = [(walk, "Speed", 0.1f), (back, "Speed", -0.1f), (left, "Direction", -0.1f), (right, "Direction", 0.1f)];
        // Links each walk from idle and from the other three, 16 transitions in all, so a change
        // of direction does not have to pass through idle. Walk and back are listed first, so
        // their transitions are added before the strafes'.
        foreach (var (state, parameter, threshold) in walks)
        {
            Between(idle, state, parameter, threshold);
            foreach (var (other, _, _) in walks.Where(w => w.State != state))
            {
                Between(other, state, parameter, threshold);
            }
        }

        foreach (var moving in new[] { walk, back, left, right })
        {
            // All four conditions belong to one transition, so both axes must be inside the 0.1
            // band. With Speed 0 and Direction 0.5 the character keeps strafing.
            moving.AddTransition(idle).WithDuration(0.15f)
                .AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed").AddCondition(AnimatorConditionMode.Greater, -0.1f, "Speed")
                .AddCondition(AnimatorConditionMode.Less, 0.1f, "Direction").AddCondition(AnimatorConditionMode.Greater, -0.1f, "Direction");
        }

        layer.AddAnyStateTransition(jump).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0f, "JumpTrigger").CanTransitionToSelf = false;
        // Has no parameter condition: the jump ends at 95% of its clip and goes to idle, from
        // where a stick still held leads on into a walk.
        jump.AddTransition(idle).WithExitTime(0.95f).WithDuration(0.15f);
        // "Dead" is a bool that stays set, so without the ban on self-transitions the condition
        // would keep holding and restart the death clip.
        layer.AddAnyStateTransition(dead).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0f, "Dead").CanTransitionToSelf = false;
        dead.AddTransition(idle).WithDuration(0.3f).AddCondition(AnimatorConditionMode.IfNot, 0f, "Dead");
        return c;

        static void Between(AnimatorState from, AnimatorState moving, string parameter, float threshold)
        {
            // The threshold's sign gives the comparison: 0.1 means "greater than 0.1" and -0.1
            // means "less than -0.1".
            var mode = threshold > 0 ? AnimatorConditionMode.Greater : AnimatorConditionMode.Less;
            var into = from.AddTransition(moving).WithDuration(0.15f).AddCondition(mode, threshold, parameter);

            // A strafe only while not walking forward or back, which go first.
            if (parameter == "Direction")
            {
                into.AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed").AddCondition(AnimatorConditionMode.Greater, -0.1f, "Speed");
            }
        }
    }

    /// <summary>A remote character's controller: one state per animation number, entered on "NewAnimation" with "AnimNum" equal to it.</summary>
    public static AnimatorController RemoteController(Model model)
    {
        var c = new AnimatorController("match remote " + model);
        c.AddParameter("AnimNum", AnimatorControllerParameterType.Int);
        c.AddParameter("NewAnimation", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        // Goes through every whole number from ANIM_IDLE to ANIM_DEAD, so a number outside that
        // range has no state here and changes nothing.
        for (var n = MultiplayerController.ANIM_IDLE; n <= MultiplayerController.ANIM_DEAD; n++)
        {
            var clip = n switch
            {
                MultiplayerController.ANIM_IDLE or MultiplayerController.ANIM_AIM => ProceduralRig.IdleClip(),
                MultiplayerController.ANIM_JUMP => ProceduralRig.JumpClip(),
                MultiplayerController.ANIM_DEAD => ProceduralRig.DeadClip(),

                // Forward is the full stick of a player crossing the map, which runs.
                MultiplayerController.ANIM_WALK_FORWARD => ProceduralRig.RunClip(),
                _ => ProceduralRig.WalkClip(),
            };
            // Added directly and not through State, so a remote character has no StateSetter and
            // does not report the number it plays.
            var state = layer.AddState("Anim " + n, Clip(clip, model));
            if (n == MultiplayerController.ANIM_IDLE)
            {
                layer.DefaultState = state;
            }

            // The trigger says when to change and the number says to what, so "AnimNum" has to
            // hold the new value by the time "NewAnimation" is acted on. A repeat of the current
            // number does not restart its clip.
            layer.AddAnyStateTransition(state).WithDuration(0.15f)
                .AddCondition(AnimatorConditionMode.If, 0f, "NewAnimation")
                .AddCondition(AnimatorConditionMode.Equals, n, "AnimNum").CanTransitionToSelf = false;
        }

        return c;
    }

    /// <summary>A clip of the procedural humanoid with its bone paths moved to the model's.</summary>
    public static AnimationClip Clip(AnimationClip source, Model model)
    {
        ArgumentNullException.ThrowIfNull(source);
        // A new clip is filled so that the source keeps its own paths; Loop and Length have to be
        // copied by hand.
        var clip = new AnimationClip(source.Name + " " + model) { Loop = source.Loop, Length = source.Length };
        foreach (var b in source.Bindings)
        {
            // A binding whose path is not in BonePaths is dropped without an error, so a bone
            // newly animated in the source needs an entry there.
            if (BonePaths.TryGetValue(b.Path, out var paths))
            {
                clip.SetCurve(model == Model.Tessa ? paths.Tessa : paths.Nova, b.Property, b.Curve);
            }
        }

        foreach (var (parameter, curve) in source.ParameterCurves)
        {
            // Parameter curves are keyed by parameter name, not by bone, so they carry over
            // unchanged for either model.
            clip.SetParameterCurve(parameter, curve);
        }

        return clip;
    }

    private static AnimatorState State(AnimatorControllerLayer layer, string name, AnimationClip clip, int animationNumber)
    {
        var state = layer.AddState(name, clip);
        // Each state gets its own StateSetter, because the number is stored in the instance.
        state.AddStateMachineBehaviour(new StateSetter { animStateNum = animationNumber });
        return state;
    }
}
