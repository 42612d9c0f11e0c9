/*
 * Builds small 3D scenes in code from primitive shapes, lights and a few components. Register ties
 * each scene name to a builder, which receives the World it must fill. BuildSmoke sets up a fixed
 * view without random draws, while BuildDemo serves day, dusk and night through its four
 * parameters and scatters trees and rocks with the world's random source. Both go through the same
 * helpers: Obj creates and places an object, Add gives it a shape, and Sun and MainCamera set up
 * light and view.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>
/// Scenes for development and tests, opened with --scene: "demo" (a lit, animated corner of
/// the world, also "demo-dusk" and "demo-night"), "smoke" (a fixed view the smoke test reads)
/// and "text-churn" / "text-still" (<see cref="TextChurn"/>, for the UI's text atlas).
/// </summary>
public static class DevScenes
{
    public const string Demo = "demo";
    public const string Smoke = "smoke";

    /// <summary>
    /// Grass colours the ground of both the smoke and the demo scene; red is the box on the right
    /// of the smoke scene, blue the one on the left.
    /// </summary>
    public static readonly Color Grass = new(0.34f, 0.58f, 0.22f);
    public static readonly Color SmokeRed = new(0.9f, 0.1f, 0.1f);
    public static readonly Color SmokeBlue = new(0.1f, 0.2f, 0.9f);

    public static void Register(World world)
    {
        // The numbers are daylight, light strength, sun pitch in degrees and the starting angle of
        // the camera's orbit.
        world.Scenes.Register(Demo, w => BuildDemo(w, 1f, 1f, 48f, -20f));
        // At dusk the camera starts facing the low sun.
        world.Scenes.Register("demo-dusk", w => BuildDemo(w, 5f / 12f, 0.45f, 6f, 200f));
        // Zero light switches off sun, ambient and reflections together, which leaves the
        // campfire's glow at its strongest, 1.6.
        world.Scenes.Register("demo-night", w => BuildDemo(w, 0f, 0f, 48f, -20f));
        world.Scenes.Register(Smoke, BuildSmoke);
        TextChurn.Register(world);
    }

    /// <summary>
    /// The position is relative to the parent when there is one, otherwise to the world.
    /// </summary>
    private static GameObject Obj(World w, string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(w, name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>
    /// Returns the shape so that callers can go on with it, as the glass does to set its opacity.
    /// </summary>
    private static Shape Add(GameObject go, ShapeType kind, Vector3 size, Color color) =>
        go.AddComponent<Shape>().Set(kind, size, color);

    /// <summary>
    /// Adding a Light is not enough to make it the sun; the renderer is told which one to use
    /// through Render.Sun.
    /// </summary>
    private static void Sun(World w, Vector3 euler, float intensity)
    {
        var sun = Obj(w, "Sun", Vector3.Zero);
        sun.Transform.EulerAngles = euler;
        var light = sun.AddComponent<Light>();
        light.Intensity = intensity;
        w.Media.Render.Sun = light;
    }

    private static Camera MainCamera(World w, Vector3 position)
    {
        var go = Obj(w, "Main Camera", position);
        go.Tag = Camera.MainCameraTag;
        return go.AddComponent<Camera>();
    }

    /// <summary>The game's look pad over the whole view, under every other canvas: a drag on it turns the orbit.</summary>
    private static void LookPad(World w)
    {
        // The image has zero alpha, so it covers the view without hiding it. Orbit reads the drags
        // through Game.BtnLookPad.In.
        var canvas = UiFactory.ScreenCanvas(w, "LookPad", sortOrder: -20);
        var area = UiFactory.Image(canvas, "Pad", new Color(0, 0, 0, 0));
        area.Rect.Stretch();
        area.GameObject.AddComponent<Game.BtnLookPad>();
    }

    /// <summary>
    /// Nothing here depends on chance, and the camera gets no Orbit, so the view holds still. The
    /// sun points straight down. Both boxes are centred at the camera's height of 2, and they span
    /// x from 2 to 4 and from -4 to -2, which leaves a gap between them.
    /// </summary>
    private static void BuildSmoke(World w)
    {
        var render = w.Media.Render;
        render.Daylight = 1f;
        render.AmbientIntensity = 1f;
        Sun(w, new Vector3(90, 0, 0), 1f);
        var cam = MainCamera(w, new Vector3(0, 2, 0));
        cam.FieldOfView = 60f;
        Add(Obj(w, "Ground", Vector3.Zero), ShapeType.Plane, new Vector3(2000, 1, 2000), Grass);
        Add(Obj(w, "Right", new Vector3(3, 2, 10)), ShapeType.Box, new Vector3(2, 2, 2), SmokeRed);
        Add(Obj(w, "Left", new Vector3(-3, 2, 10)), ShapeType.Box, new Vector3(2, 2, 2), SmokeBlue);
        Obj(w, "Quit", Vector3.Zero).AddComponent<QuitMarker>();
        DevHud.Smoke(w);
        DevHud.Sign(w, new Vector3(0, 3.4f, 8), "Keep");
    }

    private static void BuildDemo(World w, float daylight, float light, float sunPitch, float cameraAngle)
    {
        // The light parameter drives ambient, reflections and sun alike and, inverted, the
        // campfire's glow; daylight is passed on separately.
        var render = w.Media.Render;
        render.Daylight = daylight;
        render.AmbientIntensity = light;
        render.ReflectionIntensity = light;
        Sun(w, new Vector3(sunPitch, -35, 0), light);

        // This is where Orbit's default radius of 16 and height of 7 put the camera at angle 0.
        // Orbit then places it by its Angle: -20 gives about (-5.5, 7, -15), and 200 gives about
        // (-5.5, 7, 15), the opposite side in z.
        var cam = MainCamera(w, new Vector3(0, 7, -16));
        LookPad(w);
        var orbit = cam.GameObject.AddComponent<Orbit>();
        cam.GameObject.AddComponent<BackKeyQuits>();
        orbit.Angle = cameraAngle;

        // All random values below come from this one source in a fixed order, so adding, removing
        // or moving a draw changes everything placed after it, even with the same seed.
        var rng = w.Chance;
        Add(Obj(w, "Ground", Vector3.Zero), ShapeType.Plane, new Vector3(800, 1, 800), Grass);

        // Each mesh is built once and shared by all trees of its kind; only tint, turn and scale
        // differ.
        var tree = TreeMesh();
        var pine = PineMesh();
        for (int i = 0; i < 140; i++)
        {
            // A random direction and distance, turned into x and z. The minimum of 11 keeps trunks
            // away from the camp, and since the distance is drawn evenly, trees stand denser near
            // the middle than far out.
            float a = rng.Range(0f, MathF.Tau);
            float d = rng.Range(11f, 140f);
            var go = Obj(w, "Tree", new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d));
            go.Transform.EulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
            go.Transform.LocalScale = Vector3.One * rng.Range(0.8f, 1.5f);
            var tint = Color.Lerp(new Color(0.85f, 0.95f, 0.8f), new Color(1.1f, 1.05f, 0.8f), rng.Value);
            go.AddComponent<Shape>().Set(rng.Value < 0.5f ? tree : pine, tint);
        }
        for (int i = 0; i < 40; i++)
        {
            float a = rng.Range(0f, MathF.Tau);
            float d = rng.Range(7f, 90f);
            // The centre lies 0.2 above the ground, less than half the rock's height (0.24 to 0.88
            // before tilting), so its base is sunk in.
            var go = Obj(w, "Rock", new Vector3(MathF.Sin(a) * d, 0.2f, MathF.Cos(a) * d));
            go.Transform.EulerAngles = new Vector3(rng.Range(-15f, 15f), rng.Range(0f, 360f), rng.Range(-15f, 15f));
            float s = rng.Range(0.6f, 2.2f);
            float grey = rng.Range(0.45f, 0.62f);
            Add(go, ShapeType.Sphere, new Vector3(1.3f * s, 0.8f * s, 1f * s), new Color(grey, grey * 0.97f, grey * 0.92f));
        }

        // The carrots the players defend, by the camp.
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            // Ten carrots, 36 degrees apart, on a circle of radius 2.2; the added 0.5 in z centres
            // the ring on the campfire.
            var carrot = Obj(w, "Carrot", new Vector3(MathF.Sin(a) * 2.2f, 0.45f, MathF.Cos(a) * 2.2f + 0.5f));
            // Turned over so that the cone points down; at 0.45, half its height, the tip just
            // touches the ground.
            carrot.Transform.EulerAngles = new Vector3(180, 0, 0);
            Add(carrot, ShapeType.Cone, new Vector3(0.35f, 0.9f, 0.35f), new Color(0.98f, 0.5f, 0.1f));
            // The parent is upside down, so -0.6 moves the leaves up, to a height of 1.05, and
            // their own half turn makes them point upwards again.
            Add(Obj(w, "Leaves", new Vector3(0, -0.6f, 0), carrot.Transform), ShapeType.Cone, new Vector3(0.3f, 0.4f, 0.3f), new Color(0.2f, 0.7f, 0.2f))
                .GameObject.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        }

        // Stones, logs, flame and glow are children of this object and move with it; the carrots
        // are not.
        var fire = Obj(w, "Campfire", new Vector3(0, 0, 0.5f));
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            var stone = Obj(w, "Stone", new Vector3(MathF.Sin(a) * 0.55f, 0.1f, MathF.Cos(a) * 0.55f), fire.Transform);
            // Each stone turns by its own angle on the ring, converted to degrees, so the same
            // side faces the fire.
            stone.Transform.LocalEulerAngles = new Vector3(0, a * Mathf.Rad2Deg, 0);
            Add(stone, ShapeType.Box, new Vector3(0.25f, 0.2f, 0.3f), new Color(0.5f, 0.48f, 0.45f));
        }
        for (int i = 0; i < 3; i++)
        {
            var log = Obj(w, "Log", new Vector3(0, 0.12f, 0), fire.Transform);
            // The 90 lays the log flat, and the steps of 60 degrees cross the three logs into a
            // star.
            log.Transform.LocalEulerAngles = new Vector3(0, i * 60f, 90f);
            Add(log, ShapeType.Cylinder, new Vector3(0.16f, 0.8f, 0.16f), new Color(0.45f, 0.28f, 0.14f));
        }
        var flame = Obj(w, "Flame", new Vector3(0, 0.15f, 0), fire.Transform).AddComponent<VisualEffect>();
        flame.Size = 0.9f;
        var glow = Obj(w, "Glow", new Vector3(0, 0.8f, 0), fire.Transform).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Color = new Color(1f, 0.6f, 0.25f);
        // Grows as the scene darkens: 0.6 by day, 1.15 at dusk, 1.6 at night.
        glow.Intensity = 0.6f + (1f - light);
        glow.Range = 7f;

        for (int i = 0; i < 5; i++)
        {
            // The remainder picks one of two columns and the integer division the layer: i = 0 to
            // 4 gives heights 0.5, 0.5, 1.5, 1.5 and 2.5. Dividing as float would put crates at
            // half layers.
            var crate = Obj(w, "Crate", new Vector3(4.5f + i % 2 * 1.1f, 0.5f + i / 2 * 1.0f, -3f + i * 0.3f));
            crate.Transform.EulerAngles = new Vector3(0, i * 13f, 0);
            Add(crate, ShapeType.Box, Vector3.One, new Color(0.72f, 0.5f, 0.28f));
        }
        var glass = Obj(w, "Glass", new Vector3(-4f, 0.8f, -2f));
        Add(glass, ShapeType.Box, new Vector3(1.6f, 1.6f, 0.2f), new Color(0.55f, 0.85f, 1f)).Opacity = 0.45f;

        var audio = w.Media.Audio;
        // ToArray registers the four sounds once, right here; a lazy query would register them
        // again on every pass.
        var steps = Enumerable.Range(0, 4).Select(i => audio.Register(SoundSynth.Footstep(i))).ToArray();
        var walker = Character(w, new Color(0.25f, 0.45f, 0.85f));
        walker.AddComponent<AudioSource>();
        walker.AddComponent<Walker>().Steps = steps;
        DevHud.Demo(w, walker.Transform);
    }

    private static GameObject Character(World w, Color shirt)
    {
        var body = Obj(w, "Walker", Vector3.Zero);
        var skin = new Color(0.96f, 0.78f, 0.6f);
        Add(Obj(w, "Body", new Vector3(0, 1.15f, 0), body.Transform), ShapeType.Capsule, new Vector3(0.55f, 0.9f, 0.4f), shirt);
        Add(Obj(w, "Head", new Vector3(0, 1.85f, 0), body.Transform), ShapeType.Sphere, new Vector3(0.45f, 0.45f, 0.45f), skin);
        foreach (var (name, x, y, len, c) in new[] { ("LegL", -0.14f, 0.75f, 0.75f, new Color(0.3f, 0.25f, 0.2f)), ("LegR", 0.14f, 0.75f, 0.75f, new Color(0.3f, 0.25f, 0.2f)), ("ArmL", -0.37f, 1.5f, 0.65f, skin), ("ArmR", 0.37f, 1.5f, 0.65f, skin) })
        {
            // The joint sits at the top of the limb and the box hangs half its length below, so
            // turning the joint swings the limb from hip or shoulder. A leg's joint at 0.75 with
            // length 0.75 puts the foot at ground level.
            var joint = Obj(w, name, new Vector3(x, y, 0), body.Transform);
            Add(Obj(w, name + "Shape", new Vector3(0, -len / 2f, 0), joint.Transform), ShapeType.Box, new Vector3(0.17f, len, 0.17f), c);
        }
        return body;
    }

    /// <summary>
    /// The trunk, 1.8 high and centred at 0.9, stands on y = 0, so a tree placed at ground height
    /// needs no offset. The crown starts at 1.65, below the trunk's top, which leaves no gap.
    /// </summary>
    private static MeshData TreeMesh() => new MeshBuilder()
        .AddPrimitive(ShapeType.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.35f, 1.8f, 0.35f), new Color(0.5f, 0.32f, 0.16f))
        .AddPrimitive(ShapeType.Sphere, new Vector3(0, 2.6f, 0), new Vector3(2.2f, 1.9f, 2.2f), new Color(0.22f, 0.55f, 0.2f))
        .AddPrimitive(ShapeType.Sphere, new Vector3(0.5f, 3.3f, 0.2f), new Vector3(1.3f, 1.2f, 1.3f), new Color(0.28f, 0.62f, 0.22f))
        .Build("tree");

    /// <summary>
    /// The three cones overlap, covering 0.95 to 2.85, 2.2 to 3.8 and 3.3 to 4.5, so changing one
    /// height or centre can open a gap.
    /// </summary>
    private static MeshData PineMesh() => new MeshBuilder()
        .AddPrimitive(ShapeType.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), new Color(0.45f, 0.3f, 0.15f))
        .AddPrimitive(ShapeType.Cone, new Vector3(0, 1.9f, 0), new Vector3(2.2f, 1.9f, 2.2f), new Color(0.12f, 0.45f, 0.25f))
        .AddPrimitive(ShapeType.Cone, new Vector3(0, 3.0f, 0), new Vector3(1.6f, 1.6f, 1.6f), new Color(0.15f, 0.5f, 0.27f))
        .AddPrimitive(ShapeType.Cone, new Vector3(0, 3.9f, 0), new Vector3(1.0f, 1.2f, 1.0f), new Color(0.18f, 0.55f, 0.3f))
        .Build("pine");
}
