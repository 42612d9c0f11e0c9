/*
 * Builds each beast's body from simple shapes hung on named joint nodes, and gives it an animator
 * that turns those joints. Build picks the body by template, then attaches a controller that
 * creatures of the same kind share. The body methods and the clip methods are tied together by
 * joint names alone: clips address a joint by its path below "Body", such as "Neck" or
 * "Hips/Chest/ArmL", so a renamed or re-parented node needs its clips changed as well. The
 * controllers choose their state from two flags, a_Move and a_Bite, which CreatureGait sets in its
 * LateUpdate.
 */
using System.Numerics;
using CarrotKeep.Engine;
using static CarrotKeep.Game.ModelParts;

namespace CarrotKeep.Game;

/// <summary>
/// The creatures' bodies and their animators: a long-legged tan deer, a low dark boar with
/// tusks, and a hunched horned monster with long clawed arms and glowing eyes. Each body hangs
/// under "Body", whose animator walks it while "a_Move" and bites while "a_Bite".
/// </summary>
public static class CreatureLooks
{
    public const string BodyName = "Body";
    /// <summary>
    /// These three names serve twice: for the animator states added in Controller and for the clips
    /// that play in them.
    /// </summary>
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Bite = "Bite";

    private static readonly Color DeerCoat = ItemPainter.Hex("#b97a43");
    private static readonly Color DeerBelly = ItemPainter.Hex("#ead2ae");
    private static readonly Color Hoof = ItemPainter.Hex("#2d241d");
    private static readonly Color Antler = ItemPainter.Hex("#e4d6b8");
    private static readonly Color BoarHide = ItemPainter.Hex("#4d3526");
    private static readonly Color BoarBristle = ItemPainter.Hex("#2a1d15");
    private static readonly Color Snout = ItemPainter.Hex("#c98a7c");
    private static readonly Color Tusk = ItemPainter.Hex("#f5efdc");
    private static readonly Color Skin = ItemPainter.Hex("#4a3168");
    private static readonly Color SkinDark = ItemPainter.Hex("#2b1c3d");
    private static readonly Color Bone = ItemPainter.Hex("#d8cfb4");
    /// <summary>
    /// Colours both the eye's shape and the glow effect on it, so the two match.
    /// </summary>
    private static readonly Color EyeGlow = new(1f, 0.35f, 0.05f);
    private static readonly Color Mouth = ItemPainter.Hex("#8f1d1d");
    private static readonly Color Eye = ItemPainter.Hex("#111111");

    /// <summary>
    /// Made on first use and then shared by every creature of the kind, so a change to a controller
    /// or its clips reaches them all.
    /// </summary>
    private static readonly Lazy<AnimatorController> QuadController = new(() => Controller("Quadruped", QuadIdle(), QuadWalk(0.8f, 26f), QuadBite()));
    /// <summary>
    /// The boar has the deer's idle and bite but a quicker, wider stride: 0.55 seconds a cycle
    /// against 0.8, with legs swinging 30 degrees against 26.
    /// </summary>
    private static readonly Lazy<AnimatorController> BoarController = new(() => Controller("Boar", QuadIdle(), QuadWalk(0.55f, 30f), QuadBite()));
    private static readonly Lazy<AnimatorController> MonsterController = new(() => Controller("Monster", MonsterIdle(), MonsterWalk(), MonsterBite()));

    /// <summary>Builds the body of <paramref name="template"/> under <paramref name="root"/> and returns its animator.</summary>
    public static Animator Build(string template, Transform root)
    {
        var body = Node(root, BodyName, Vector3.Zero);
        AnimatorController controller;
        switch (template)
        {
            case CreatureTemplates.Animal1:
                Deer(body);
                controller = QuadController.Value;
                break;
            case CreatureTemplates.Animal2:
                Boar(body);
                controller = BoarController.Value;
                break;
            // Whatever is not one of the two animals becomes the monster, an unknown name
            // included, so a new kind of creature needs its own case above.
            default:
                Monster(body);
                // The scale sits on the body, above the joints, so the clips can keep using
                // unscaled local positions: a hip height of 1.15 comes out as 1.38.
                body.LocalScale = new Vector3(1.2f);
                controller = MonsterController.Value;
                break;
        }
        // The animator goes on the body node and not on the root, because the clips' joint paths
        // start just below "Body".
        var animator = body.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Wires the three clips into one state machine. The clips differ from kind to kind, but the
    /// flags and transitions are the same, so a rule changed here changes for all the creatures.
    /// </summary>
    private static AnimatorController Controller(string name, AnimationClip rest, AnimationClip walk, AnimationClip bite)
    {
        var c = new AnimatorController(name).AddBool(AnimParams.a_Move).AddBool(AnimParams.a_Bite);
        var idle = c.AddState(Idle, rest);
        var walking = c.AddState(Walk, walk);
        var biting = c.AddState(Bite, bite);
        c.DefaultState = idle;
        idle.AddTransition(walking).WhenBool(AnimParams.a_Move, true);
        walking.AddTransition(idle).WhenBool(AnimParams.a_Move, false);
        // Biting can start from standing or walking alike, so a_Bite wins over a_Move for as long
        // as it is set.
        c.AddAnyStateTransition(biting).WhenBool(AnimParams.a_Bite, true);
        // The narrower way out is added first. The one below asks only that a_Bite be off, so it
        // also fits a creature that is moving, which would then pass through Idle before it walks.
        biting.AddTransition(walking).WhenBool(AnimParams.a_Bite, false).WhenBool(AnimParams.a_Move, true);
        biting.AddTransition(idle).WhenBool(AnimParams.a_Bite, false);
        return c;
    }

    // ---- four-legged animals: joints LegFL, LegFR, LegBL, LegBR and Neck ----

    private static void Legs(Transform body, float hipY, float halfWidth, float front, float back, float length, float thickness, Color coat)
    {
        // Each leg is a node at the hip with its boxes hanging below, so turning the node swings
        // the whole leg. The hoof's underside lies exactly one length below the hip: centre at
        // -length + 0.05, half its height 0.05. Callers therefore pass hipY equal to length to
        // stand the animal at height 0.
        foreach (var (name, x, z) in new[] { ("LegFL", -halfWidth, front), ("LegFR", halfWidth, front), ("LegBL", -halfWidth, back), ("LegBR", halfWidth, back) })
        {
            var leg = Node(body, name, new Vector3(x, hipY, z));
            // The upper box covers 0 to 0.7 of the length and the lower one 0.6 to 1.0, so they
            // overlap by a tenth and show no gap at the knee.
            Box(leg, "Upper", new Vector3(0, -length * 0.35f, 0), new Vector3(thickness * 1.25f, length * 0.7f, thickness * 1.3f), coat);
            Box(leg, "Lower", new Vector3(0, -length * 0.8f, 0), new Vector3(thickness, length * 0.4f, thickness), Darker(coat, 0.8f));
            Box(leg, "Hoof", new Vector3(0, -length + 0.05f, 0.02f), new Vector3(thickness * 1.1f, 0.1f, thickness * 1.3f), Hoof);
        }
    }

    private static void Deer(Transform body)
    {
        // The hips at 0.95 lie inside the torso, which spans 0.87 to 1.37, so the tops of the legs
        // stay hidden while they swing.
        Legs(body, 0.95f, 0.2f, 0.5f, -0.48f, 0.95f, 0.11f, DeerCoat);
        Box(body, "Torso", new Vector3(0, 1.12f, 0), new Vector3(0.55f, 0.5f, 1.35f), DeerCoat);
        Box(body, "Belly", new Vector3(0, 0.9f, 0), new Vector3(0.45f, 0.12f, 1.05f), DeerBelly);
        Box(body, "Rump", new Vector3(0, 1.2f, -0.62f), new Vector3(0.5f, 0.42f, 0.22f), DeerBelly);
        Cone(body, "Tail", new Vector3(0, 1.3f, -0.76f), new Vector3(0.12f, 0.22f, 0.12f), Color.White, new Vector3(-120, 0, 0));
        // Throat and head hang from this joint, so one rotation key on "Neck" carries the skull,
        // ears and antlers along.
        var neck = Node(body, "Neck", new Vector3(0, 1.25f, 0.6f));
        Box(neck, "Throat", new Vector3(0, 0.3f, 0.12f), new Vector3(0.26f, 0.7f, 0.26f), DeerCoat, new Vector3(25, 0, 0));
        var head = Node(neck, "Head", new Vector3(0, 0.68f, 0.3f));
        Box(head, "Skull", new Vector3(0, 0, 0.05f), new Vector3(0.28f, 0.28f, 0.36f), DeerCoat);
        Box(head, "Muzzle", new Vector3(0, -0.05f, 0.3f), new Vector3(0.2f, 0.18f, 0.24f), DeerBelly);
        Box(head, "Nose", new Vector3(0, -0.02f, 0.43f), new Vector3(0.1f, 0.08f, 0.04f), Hoof);
        foreach (float s in new[] { -1f, 1f })
        {
            // The sign s mirrors a part: -1 is the left side, 1 the right. The eye's centre at
            // 0.145 is just beyond the skull's half width of 0.14, so it stands out from the side.
            Box(head, s < 0 ? "EyeL" : "EyeR", new Vector3(s * 0.145f, 0.05f, 0.12f), new Vector3(0.03f, 0.06f, 0.06f), Eye);
            Box(head, s < 0 ? "EarL" : "EarR", new Vector3(s * 0.2f, 0.15f, -0.05f), new Vector3(0.18f, 0.08f, 0.05f), DeerCoat, new Vector3(0, 0, s * -25));
            // Branching antlers: the deer's silhouette at a distance.
            var antler = Node(head, s < 0 ? "AntlerL" : "AntlerR", new Vector3(s * 0.09f, 0.14f, -0.02f), new Vector3(-15, 0, s * -25));
            // Beam and tines are placed in the antler node's own space, so its backward and
            // sideways tilt leans them as one piece.
            Cylinder(antler, "Beam", new Vector3(0, 0.25f, 0), new Vector3(0.05f, 0.5f, 0.05f), Antler);
            Cylinder(antler, "Tine1", new Vector3(0, 0.22f, 0.08f), new Vector3(0.04f, 0.22f, 0.04f), Antler, new Vector3(50, 0, 0));
            Cylinder(antler, "Tine2", new Vector3(s * 0.05f, 0.45f, 0.05f), new Vector3(0.04f, 0.2f, 0.04f), Antler, new Vector3(35, 0, s * -30));
        }
    }

    private static void Boar(Transform body)
    {
        Legs(body, 0.45f, 0.24f, 0.42f, -0.42f, 0.45f, 0.14f, BoarHide);
        Box(body, "Torso", new Vector3(0, 0.72f, -0.05f), new Vector3(0.78f, 0.66f, 1.3f), BoarHide);
        // The shoulders reach 1.17 and the torso only 1.05. That is why the first two bristles, at
        // z 0.45 and 0.23, are set 0.06 higher than the other three.
        Box(body, "Shoulders", new Vector3(0, 0.8f, 0.35f), new Vector3(0.84f, 0.74f, 0.5f), Darker(BoarHide, 0.9f));
        // The bristly ridge along the back.
        for (int i = 0; i < 5; i++)
            Cone(body, "Bristle" + i, new Vector3(0, 1.12f + (i < 2 ? 0.06f : 0f), 0.45f - i * 0.22f), new Vector3(0.12f, 0.2f, 0.16f), BoarBristle, new Vector3(-25, 0, 0));
        Cone(body, "Tail", new Vector3(0, 0.85f, -0.72f), new Vector3(0.05f, 0.2f, 0.05f), BoarBristle, new Vector3(-140, 0, 0));
        // This node has no shape of its own. It is the pivot that the shared four-legged clips
        // look for by name.
        var neck = Node(body, "Neck", new Vector3(0, 0.75f, 0.62f));
        var head = Node(neck, "Head", new Vector3(0, -0.05f, 0.1f));
        Box(head, "Skull", new Vector3(0, 0, 0.15f), new Vector3(0.5f, 0.46f, 0.42f), BoarHide, new Vector3(12, 0, 0));
        Box(head, "Snout", new Vector3(0, -0.1f, 0.45f), new Vector3(0.3f, 0.24f, 0.3f), Darker(BoarHide, 1.15f));
        Cylinder(head, "Disc", new Vector3(0, -0.1f, 0.61f), new Vector3(0.24f, 0.04f, 0.2f), Snout, new Vector3(90, 0, 0));
        foreach (float s in new[] { -1f, 1f })
        {
            Cone(head, s < 0 ? "TuskL" : "TuskR", new Vector3(s * 0.16f, -0.1f, 0.5f), new Vector3(0.07f, 0.26f, 0.07f), Tusk, new Vector3(-20, 0, s * -20));
            Cone(head, s < 0 ? "EarL" : "EarR", new Vector3(s * 0.18f, 0.26f, 0.02f), new Vector3(0.14f, 0.2f, 0.06f), BoarBristle, new Vector3(-20, 0, s * -20));
            Box(head, s < 0 ? "EyeL" : "EyeR", new Vector3(s * 0.2f, 0.08f, 0.3f), new Vector3(0.04f, 0.05f, 0.05f), Eye);
        }
    }

    /// <summary>
    /// Makes a trot: diagonal legs swing together and the other pair runs opposite. The last key of
    /// each joint repeats its first, so the loop closes without a jump.
    /// </summary>
    private static AnimationClip QuadWalk(float length, float swing)
    {
        var clip = new AnimationClip(Walk, length, loop: true);
        float h = length / 2;
        foreach (var (leg, phase) in new[] { ("LegFL", 0f), ("LegBR", 0f), ("LegFR", 1f), ("LegBL", 1f) })
        {
            // Phase 0 starts forward or back by the sign of swing, and phase 1 by its opposite.
            // For the deer LegFL goes 26, -26, 26 at 0, 0.4 and 0.8 seconds while LegFR goes -26,
            // 26, -26.
            float a = phase == 0 ? swing : -swing;
            clip.AddRotationKey(leg, 0f, new Vector3(a, 0, 0)).AddRotationKey(leg, h, new Vector3(-a, 0, 0)).AddRotationKey(leg, length, new Vector3(a, 0, 0));
        }
        // The neck nods twice in a cycle, once for each diagonal pair: for the deer it reaches 4
        // degrees at 0.2 and 0.6 seconds.
        clip.AddRotationKey("Neck", 0f, new Vector3(-4, 0, 0)).AddRotationKey("Neck", h * 0.5f, new Vector3(4, 0, 0))
            .AddRotationKey("Neck", h, new Vector3(-4, 0, 0)).AddRotationKey("Neck", h * 1.5f, new Vector3(4, 0, 0)).AddRotationKey("Neck", length, new Vector3(-4, 0, 0));
        return clip;
    }

    /// <summary>Standing square, the head slowly looking about.</summary>
    private static AnimationClip QuadIdle()
    {
        var clip = new AnimationClip(Idle, 3f, loop: true);
        // One key at zero for each leg makes standing straight part of this clip; without it the
        // clip would say nothing of the legs that the walk has swung.
        foreach (var leg in new[] { "LegFL", "LegFR", "LegBL", "LegBR" }) clip.AddRotationKey(leg, 0f, Vector3.Zero);
        return clip.AddRotationKey("Neck", 0f, new Vector3(0, -12, 0)).AddRotationKey("Neck", 1.5f, new Vector3(6, 12, 0)).AddRotationKey("Neck", 3f, new Vector3(0, -12, 0));
    }

    /// <summary>Head down and up again, twice a second.</summary>
    private static AnimationClip QuadBite() => new AnimationClip(Bite, 0.5f, loop: true)
        .AddRotationKey("Neck", 0f, new Vector3(0, 0, 0)).AddRotationKey("Neck", 0.2f, new Vector3(38, 0, 0)).AddRotationKey("Neck", 0.5f, new Vector3(0, 0, 0));

    // ---- the monster: joints Hips, LegL, LegR, Chest, ArmL, ArmR, Head, Jaw ----

    private static void Monster(Transform body)
    {
        // The whole monster hangs from the hips, so moving this node lifts or lowers all of it.
        // The clips key the same height of 1.15, so change them together.
        var hips = Node(body, "Hips", new Vector3(0, 1.15f, 0));
        foreach (float s in new[] { -1f, 1f })
        {
            var leg = Node(hips, s < 0 ? "LegL" : "LegR", new Vector3(s * 0.3f, 0, 0));
            Box(leg, "Thigh", new Vector3(0, -0.3f, 0.05f), new Vector3(0.34f, 0.62f, 0.38f), Skin, new Vector3(-12, 0, 0));
            Box(leg, "Shin", new Vector3(0, -0.82f, 0.02f), new Vector3(0.26f, 0.55f, 0.28f), SkinDark);
            Box(leg, "Foot", new Vector3(0, -1.1f, 0.14f), new Vector3(0.32f, 0.14f, 0.5f), SkinDark);
            Cone(leg, "Toe", new Vector3(0, -1.12f, 0.44f), new Vector3(0.12f, 0.18f, 0.12f), Bone, new Vector3(90, 0, 0));
        }
        Box(hips, "Pelvis", new Vector3(0, 0.05f, 0), new Vector3(0.78f, 0.36f, 0.5f), SkinDark);
        // Hunched: the chest leans far forward over the hips.
        var chest = Node(hips, "Chest", new Vector3(0, 0.2f, 0), new Vector3(35, 0, 0));
        // Everything from here on is placed in the leaning chest's space, so up the torso also
        // means forward.
        Box(chest, "Torso", new Vector3(0, 0.5f, 0), new Vector3(0.95f, 0.95f, 0.62f), Skin);
        Box(chest, "Belly", new Vector3(0, 0.35f, 0.26f), new Vector3(0.7f, 0.55f, 0.14f), Darker(Skin, 1.25f));
        for (int i = 0; i < 4; i++)
            Cone(chest, "Spike" + i, new Vector3(0, 0.25f + i * 0.25f, -0.33f), new Vector3(0.14f, 0.34f, 0.14f), Bone, new Vector3(-110, 0, 0));
        foreach (float s in new[] { -1f, 1f })
        {
            Sphere(chest, s < 0 ? "ShoulderL" : "ShoulderR", new Vector3(s * 0.55f, 0.9f, 0), new Vector3(0.5f, 0.45f, 0.5f), SkinDark);
            // The arm pivots inside the shoulder ball, which hangs on the chest and stays put
            // while the arm swings.
            var arm = Node(chest, s < 0 ? "ArmL" : "ArmR", new Vector3(s * 0.6f, 0.88f, 0));
            Box(arm, "Upper", new Vector3(s * 0.05f, -0.38f, 0), new Vector3(0.26f, 0.7f, 0.28f), Skin);
            Box(arm, "Fore", new Vector3(s * 0.08f, -0.98f, 0.05f), new Vector3(0.22f, 0.62f, 0.24f), SkinDark);
            Box(arm, "Hand", new Vector3(s * 0.08f, -1.36f, 0.06f), new Vector3(0.3f, 0.2f, 0.3f), SkinDark);
            // The offset (c - 1) * 0.09 spreads the three claws to -0.09, 0 and 0.09 about the
            // middle of the hand.
            for (int c = 0; c < 3; c++)
                Cone(arm, "Claw" + c, new Vector3(s * 0.08f + (c - 1) * 0.09f, -1.56f, 0.12f), new Vector3(0.07f, 0.24f, 0.07f), Bone, new Vector3(160, 0, 0));
        }
        // Tilting back 30 degrees offsets most of the chest's 35, leaving the face about 5 degrees
        // below level. The clips do not key the head itself, so it dips with the chest.
        var head = Node(chest, "Head", new Vector3(0, 1.05f, 0.28f), new Vector3(-30, 0, 0));
        Box(head, "Skull", new Vector3(0, 0.15f, 0.05f), new Vector3(0.5f, 0.42f, 0.5f), Skin);
        Box(head, "Brow", new Vector3(0, 0.3f, 0.29f), new Vector3(0.54f, 0.1f, 0.1f), SkinDark);
        // The maw belongs to the head and not to the jaw, so it stays in place and is bared when
        // the jaw swings down.
        Box(head, "Maw", new Vector3(0, 0.02f, 0.3f), new Vector3(0.4f, 0.12f, 0.06f), Mouth);
        foreach (float s in new[] { -1f, 1f })
        {
            Cone(head, s < 0 ? "HornL" : "HornR", new Vector3(s * 0.26f, 0.44f, -0.02f), new Vector3(0.14f, 0.5f, 0.14f), Bone, new Vector3(-25, 0, s * -35));
            var eye = Node(head, s < 0 ? "EyeL" : "EyeR", new Vector3(s * 0.13f, 0.21f, 0.31f));
            eye.GameObject.AddComponent<Shape>().Set(ShapeType.Sphere, new Vector3(0.1f, 0.07f, 0.05f), EyeGlow);
            var glow = eye.GameObject.AddComponent<VisualEffect>();
            glow.Kind = EffectKind.Glow;
            glow.Color = EyeGlow;
            glow.Size = 0.13f;
            Cone(head, s < 0 ? "FangL" : "FangR", new Vector3(s * 0.12f, -0.04f, 0.3f), new Vector3(0.06f, 0.14f, 0.06f), Bone, new Vector3(180, 0, 0));
        }
        // The chin sits ahead of this pivot, so a positive turn about X drops it and opens the
        // mouth.
        var jaw = Node(head, "Jaw", new Vector3(0, -0.02f, 0.05f));
        Box(jaw, "Chin", new Vector3(0, -0.1f, 0.12f), new Vector3(0.42f, 0.14f, 0.42f), SkinDark);
    }

    /// <summary>Crouched and breathing hard.</summary>
    private static AnimationClip MonsterIdle()
    {
        var clip = new AnimationClip(Idle, 2f, loop: true);
        // Single keys hold at rest the joints that the other clips move: the legs from the walk,
        // the jaw from the bite. The hips' height below is there for the same reason.
        foreach (var j in new[] { "Hips/LegL", "Hips/LegR", "Hips/Chest/Head/Jaw" }) clip.AddRotationKey(j, 0f, Vector3.Zero);
        clip.AddPositionKey("Hips", 0f, new Vector3(0, 1.15f, 0));
        // The keys start from the 35 degree lean that Monster builds in, and breathing adds 5 to
        // it. Keying from 0 would stand the monster upright.
        clip.AddRotationKey("Hips/Chest", 0f, new Vector3(35, 0, 0)).AddRotationKey("Hips/Chest", 1f, new Vector3(40, 0, 0)).AddRotationKey("Hips/Chest", 2f, new Vector3(35, 0, 0));
        foreach (var (arm, s) in new[] { ("Hips/Chest/ArmL", -1f), ("Hips/Chest/ArmR", 1f) })
            clip.AddRotationKey(arm, 0f, new Vector3(-10, 0, s * 8)).AddRotationKey(arm, 1f, new Vector3(-14, 0, s * 12)).AddRotationKey(arm, 2f, new Vector3(-10, 0, s * 8));
        return clip;
    }

    /// <summary>
    /// Each arm swings against the leg on its own side, as in a human walk, while the body bobs and
    /// the chest sways.
    /// </summary>
    private static AnimationClip MonsterWalk()
    {
        const float len = 1.1f, h = len / 2;
        var clip = new AnimationClip(Walk, len, loop: true);
        foreach (var (joint, a) in new[] { ("Hips/LegL", 28f), ("Hips/LegR", -28f), ("Hips/Chest/ArmL", -30f), ("Hips/Chest/ArmR", 30f) })
            clip.AddRotationKey(joint, 0f, new Vector3(a, 0, 0)).AddRotationKey(joint, h, new Vector3(-a, 0, 0)).AddRotationKey(joint, len, new Vector3(a, 0, 0));
        // The hips sink 0.09 twice in a cycle, once for each step, at 0.275 and 0.825 seconds.
        clip.AddPositionKey("Hips", 0f, new Vector3(0, 1.15f, 0)).AddPositionKey("Hips", h * 0.5f, new Vector3(0, 1.06f, 0))
            .AddPositionKey("Hips", h, new Vector3(0, 1.15f, 0)).AddPositionKey("Hips", h * 1.5f, new Vector3(0, 1.06f, 0)).AddPositionKey("Hips", len, new Vector3(0, 1.15f, 0));
        // The lean stays at 35 while the chest rolls 6 degrees to one side and back, once a cycle.
        clip.AddRotationKey("Hips/Chest", 0f, new Vector3(35, 0, 6)).AddRotationKey("Hips/Chest", h, new Vector3(35, 0, -6)).AddRotationKey("Hips/Chest", len, new Vector3(35, 0, 6));
        return clip;
    }

    /// <summary>A lunge: the chest drops forward, both arms rake in and the jaw gapes.</summary>
    private static AnimationClip MonsterBite()
    {
        const float len = 0.7f;
        var clip = new AnimationClip(Bite, len, loop: true);
        // The strike takes 0.3 seconds and the recovery 0.4, so the lunge is quicker than the
        // return.
        clip.AddRotationKey("Hips/Chest", 0f, new Vector3(30, 0, 0)).AddRotationKey("Hips/Chest", 0.3f, new Vector3(55, 0, 0)).AddRotationKey("Hips/Chest", len, new Vector3(30, 0, 0));
        // The sideways angle changes sign between the keys, from s * 20 to s * -10, so the arms
        // start spread and cross inward as they rise.
        foreach (var (arm, s) in new[] { ("Hips/Chest/ArmL", -1f), ("Hips/Chest/ArmR", 1f) })
            clip.AddRotationKey(arm, 0f, new Vector3(-40, 0, s * 20)).AddRotationKey(arm, 0.3f, new Vector3(-95, 0, s * -10)).AddRotationKey(arm, len, new Vector3(-40, 0, s * 20));
        // The jaw is widest at 0.25 seconds, just before chest and arms reach their furthest point
        // at 0.3.
        clip.AddRotationKey("Hips/Chest/Head/Jaw", 0f, new Vector3(0, 0, 0)).AddRotationKey("Hips/Chest/Head/Jaw", 0.25f, new Vector3(35, 0, 0)).AddRotationKey("Hips/Chest/Head/Jaw", len, new Vector3(0, 0, 0));
        return clip;
    }
}
