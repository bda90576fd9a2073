using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// A humanoid of rounded limbs with named bones and an animator controller that makes it idle, walk, jump and
/// die. The bones form a child hierarchy under the character's root (the root itself is never animated, so
/// whatever moves the character keeps doing so); each bone carries its limb named "Visual", placed so that the
/// bone turns at its joint. The controller has the match character's states on "Base Layer" and its parameters: floats "Speed",
/// "Direction", "JumpHeight", "GravityControl" (the last two driven by the jump clip), trigger "JumpTrigger",
/// bool "Dead", integer "AnimNum" and trigger "NewAnimation".
/// </summary>
public static partial class ProceduralRig
{
    public const string IdleState = "pistol idle normal";
    public const string LocomotionState = "Locomotion";
    public const string JumpState = "Jump";
    public const string DeadState = "Dead";

    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Head = "Hips/Spine/Neck/Head";
    public const string LeftUpperArm = "Hips/Spine/LeftUpperArm";
    public const string LeftLowerArm = "Hips/Spine/LeftUpperArm/LeftLowerArm";
    public const string RightUpperArm = "Hips/Spine/RightUpperArm";
    public const string RightLowerArm = "Hips/Spine/RightUpperArm/RightLowerArm";
    public const string LeftUpperLeg = "Hips/LeftUpperLeg";
    public const string LeftLowerLeg = "Hips/LeftUpperLeg/LeftLowerLeg";
    public const string RightUpperLeg = "Hips/RightUpperLeg";
    public const string RightLowerLeg = "Hips/RightUpperLeg/RightLowerLeg";
    public const string LeftShoe = "Hips/LeftUpperLeg/LeftLowerLeg/Shoe";
    public const string RightShoe = "Hips/RightUpperLeg/RightLowerLeg/Shoe";

    private const float HipHeight = 0.95f;

    /// <summary>Animation numbers the match broadcasts for these states (idle, walk forward, jump, dead).</summary>
    public static IReadOnlyDictionary<string, int> AnimationNumbers { get; } = new Dictionary<string, int>
    {
        [IdleState] = 0,
        [LocomotionState] = 2,
        [JumpState] = 8,
        [DeadState] = 11,
    };

    /// <summary>
    /// Builds the character at the origin: root, bones, rounded limbs and an animator playing
    /// <see cref="CreateController"/>. Each bone's "Visual" is its limb: a tapered capsule with a ball at each
    /// joint, so nothing gaps when it bends; the head's carries the face and hair. The shirt is
    /// <paramref name="color"/>, the rest comes from <paramref name="look"/> (made from the name and colour when none
    /// is given). A <paramref name="material"/> passed in is shared by every part instead.
    /// </summary>
    public static GameObject Build(string name, Color color, Material? material = null, AnimatorController? controller = null, CharacterLook? look = null)
    {
        look ??= CharacterLook.For(name, color);
        var shirt = material ?? Paint("shirt", look.Shirt);
        var trousers = material ?? Paint("trousers", look.Trousers);
        var skin = material ?? Paint("skin", look.Skin);
        var hair = material ?? Paint("hair", look.Hair);
        var shoes = material ?? Paint("shoes", look.Shoes);
        var eyes = material ?? Paint("eyes", new Color(0.08f, 0.07f, 0.09f));
        var lips = material ?? Paint("mouth", Color.Lerp(look.Skin, new Color(0.55f, 0.18f, 0.2f), 0.6f));
        var root = new GameObject(name);

        var hips = Bone(root.Transform, "Hips", new Vector3(0, HipHeight, 0), Shapes.Ball(), trousers, Vector3.Zero, new Vector3(0.36f, 0.22f, 0.24f));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.08f, 0), Shapes.Limb(0.15f, 0.13f, 0.3f), shirt, new Vector3(0, 0.42f, 0), new Vector3(1.3f, 1f, 0.78f));
        var neck = Bone(spine, "Neck", new Vector3(0, 0.52f, 0), Shapes.Limb(0.048f, 0.048f, 0.09f), skin, new Vector3(0, 0.09f, 0), Vector3.One);
        var head = Bone(neck, "Head", new Vector3(0, 0.08f, 0), Shapes.Ball(), skin, new Vector3(0, 0.13f, 0), new Vector3(0.21f, 0.25f, 0.23f));
        Face(head.Find("Visual")!);
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upperArm = Bone(spine, side + "UpperArm", new Vector3(x * 0.23f, 0.46f, 0), Shapes.Limb(0.062f, 0.05f, 0.32f), shirt, Vector3.Zero, Vector3.One);
            var lowerArm = Bone(upperArm, side + "LowerArm", new Vector3(0, -0.32f, 0), Shapes.Limb(0.049f, 0.04f, 0.27f), skin, Vector3.Zero, Vector3.One);
            Part(lowerArm, "Hand", Shapes.Ball(), skin, new Vector3(0, -0.31f, 0.01f), new Vector3(0.075f, 0.1f, 0.055f));
            var upperLeg = Bone(hips, side + "UpperLeg", new Vector3(x * 0.1f, -0.05f, 0), Shapes.Limb(0.088f, 0.066f, 0.44f), trousers, Vector3.Zero, Vector3.One);
            var lowerLeg = Bone(upperLeg, side + "LowerLeg", new Vector3(0, -0.44f, 0), Shapes.Limb(0.066f, 0.05f, 0.38f), trousers, Vector3.Zero, Vector3.One);
            Part(lowerLeg, "Shoe", Shapes.Ball(), shoes, new Vector3(0, -0.415f, 0.05f), new Vector3(0.11f, 0.09f, 0.25f));
        }

        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller ?? CreateController();
        return root;

        Material Paint(string part, Color c) => new(ShaderNames.Lit) { Color = c, Name = name + " " + part };

        Transform Bone(Transform parent, string boneName, Vector3 joint, Mesh mesh, Material paint, Vector3 offset, Vector3 scale)
        {
            var bone = new GameObject(boneName);
            bone.Transform.SetParent(parent, worldPositionStays: false);
            bone.Transform.LocalPosition = joint;
            Part(bone.Transform, "Visual", mesh, paint, offset, scale);
            return bone.Transform;
        }

        // The face and hair in the head's own space: a ball of diameter 1 facing +z.
        void Face(Transform headVisual)
        {
            Part(headVisual, "Eye L", Shapes.Ball(), eyes, new Vector3(-0.19f, 0.08f, 0.43f), new Vector3(0.13f, 0.12f, 0.08f));
            Part(headVisual, "Eye R", Shapes.Ball(), eyes, new Vector3(0.19f, 0.08f, 0.43f), new Vector3(0.13f, 0.12f, 0.08f));
            Part(headVisual, "Nose", Shapes.Ball(), skin, new Vector3(0, -0.04f, 0.48f), new Vector3(0.12f, 0.16f, 0.14f));
            Part(headVisual, "Mouth", Shapes.Ball(), lips, new Vector3(0, -0.22f, 0.43f), new Vector3(0.24f, 0.06f, 0.08f));
            if (look.HairStyle == HairStyle.Bald)
            {
                return;
            }

            Part(headVisual, "Hair", Shapes.Ball(), hair, new Vector3(0, 0.2f, -0.08f), new Vector3(1.1f, 0.84f, 1.06f));
            Part(headVisual, "Brow L", Shapes.Ball(), hair, new Vector3(-0.19f, 0.2f, 0.43f), new Vector3(0.18f, 0.04f, 0.06f));
            Part(headVisual, "Brow R", Shapes.Ball(), hair, new Vector3(0.19f, 0.2f, 0.43f), new Vector3(0.18f, 0.04f, 0.06f));
            if (look.HairStyle == HairStyle.Long)
            {
                Part(headVisual, "Hair back", Shapes.Ball(), hair, new Vector3(0, -0.18f, -0.2f), new Vector3(1.04f, 1.1f, 0.66f));
            }
            else if (look.HairStyle == HairStyle.Bun)
            {
                Part(headVisual, "Bun", Shapes.Ball(), hair, new Vector3(0, 0.42f, -0.3f), new Vector3(0.46f, 0.42f, 0.46f));
            }
        }

        static void Part(Transform parent, string partName, Mesh mesh, Material paint, Vector3 offset, Vector3 scale)
        {
            var part = new GameObject(partName);
            part.Transform.SetParent(parent, worldPositionStays: false);
            part.Transform.LocalPosition = offset;
            part.Transform.LocalScale = scale;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = paint;
        }
    }

    /// <summary>
    /// The controller: idle and locomotion by "Speed", a jump from any state on "JumpTrigger" back to idle when it
    /// ends, death from any state while "Dead" is set (back to idle when it is cleared). Locomotion walks up to half
    /// of <paramref name="runSpeed"/> and runs from it on, mixing the two between. <paramref name="perState"/> is
    /// called for each state with its animation number, to add state hooks (the match's animation report).
    /// </summary>
    public static AnimatorController CreateController(Action<AnimatorState, int>? perState = null, float runSpeed = 1f)
    {
        if (!float.IsFinite(runSpeed) || runSpeed <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(runSpeed), runSpeed, "the speed of a run is a positive number");
        }

        var c = new AnimatorController("procedural humanoid");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Direction", AnimatorControllerParameterType.Float);
        c.AddParameter("JumpHeight", AnimatorControllerParameterType.Float);
        c.AddParameter("GravityControl", AnimatorControllerParameterType.Float);
        c.AddParameter("JumpTrigger", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        c.AddParameter("AnimNum", AnimatorControllerParameterType.Int);
        c.AddParameter("NewAnimation", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");

        var idle = layer.AddState(IdleState, IdleClip());
        var walk = layer.AddState(LocomotionState).BlendBy("Speed", (runSpeed / 2f, WalkClip()), (runSpeed, RunClip()));
        var jump = layer.AddState(JumpState, JumpClip());
        var dead = layer.AddState(DeadState, DeadClip());

        idle.AddTransition(walk).WithDuration(0.2f).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed");
        walk.AddTransition(idle).WithDuration(0.2f).AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed");
        layer.AddAnyStateTransition(jump).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0f, "JumpTrigger").CanTransitionToSelf = false;
        jump.AddTransition(idle).WithExitTime(0.95f).WithDuration(0.15f);
        var die = layer.AddAnyStateTransition(dead).WithDuration(0.1f).AddCondition(AnimatorConditionMode.If, 0f, "Dead");
        die.CanTransitionToSelf = false;
        dead.AddTransition(idle).WithDuration(0.3f).AddCondition(AnimatorConditionMode.IfNot, 0f, "Dead");

        if (perState is not null)
        {
            foreach (var state in layer.States)
            {
                perState(state, AnimationNumbers[state.Name]);
            }
        }

        return c;
    }
}
