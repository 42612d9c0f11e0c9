using System.Numerics;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// Draws a world through its main camera: every opaque shape in view with the lit shader and
/// fog, batched into one instanced draw per mesh and front to back, then the sky behind them,
/// then what is see-through and the effects.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly SkyRenderer _sky = new();
    private readonly EffectRenderer _effects = new();
    private readonly Dictionary<MeshData, InstanceBatch> _opaque = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, InstanceBatch> _wideFaced = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, float> _longestEdges = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, InstanceBatch> _lamplit = new(ReferenceEqualityComparer.Instance);
    // Large shapes a point light reaches: only their tiles in its reach take the program that adds it.
    private readonly Dictionary<MeshData, InstanceBatch> _lampTiled = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, InstanceBatch> _transparent = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, InstanceBatch> _showThrough = new(ReferenceEqualityComparer.Instance);
    private readonly LitShader _lit = new();
    private long _frame;
    private bool _fog;
    private readonly Vector4[] _pointPositions = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[LitShader.MaxPointLights];
    private readonly List<(float Distance, Light Light)> _pointLights = new();

    /// <summary>A little moonlight so a night scene stays readable when the game turns every light off.</summary>
    public static readonly Vector3 NightFloor = new(0.09f, 0.1f, 0.16f);

    public bool IsReady => _lit.IsReady;

    // Figures of the last frame, for the benchmark and the log.
    public int Drawn { get; private set; }
    public int Culled { get; private set; }
    public int DrawCalls { get; private set; }
    public double CullMs { get; private set; }
    public int Triangles { get; private set; }
    public double SkyMs { get; private set; }
    public double OpaqueMs { get; private set; }

    /// <summary>The last frame's draws by mesh, most triangles first: (mesh, instances, triangles, milliseconds of its draw calls).</summary>
    public IEnumerable<(string Mesh, int Instances, long Triangles, double Ms)> Batches() =>
        _opaque.Values.Concat(_lamplit.Values).Concat(_lampTiled.Values).Concat(_wideFaced.Values).Concat(_transparent.Values).Where(b => b.Count > 0)
            .Select(b => (b.Mesh.Name, b.Count, (long)b.Count * b.Mesh.TriangleCount, b.DrawMs))
            .OrderByDescending(b => b.Item3);

    /// <summary>How far the camera sees: its far plane, or the end of the fog when that is nearer.</summary>
    public static float ViewDistance(Engine.Camera camera, RenderSettings render) =>
        render.Fog && render.FogEndDistance > 0 ? MathF.Min(camera.FarClipPlane, render.FogEndDistance) : camera.FarClipPlane;

    /// <summary>Draws the world; <paramref name="inWorld"/> adds what else stands in the 3D view (world canvases).</summary>
    public void Draw(World world, int width, int height, Action? inWorld = null)
    {
        _frame++;
        var media = world.Media;
        var render = media.Render;
        var camera = media.MainCamera;
        var sun = media.Sun;
        var sunToward = sun is null ? Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.4f)) : -Vec3.NormalizedOrZero(sun.Direction);
        float sunIntensity = sun is null ? 0f : MathF.Max(0f, sun.Intensity);
        float daylight = render.Daylight;

        CameraPose pose = camera is null
            ? new CameraPose(new Vector3(0, 2, -10), Quaternion.Identity, 60f, 0.3f, 1000f)
            : new CameraPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane);
        float aspect = height > 0 ? width / (float)height : 1f;

        SkyRenderer.Clear(daylight);
        if (camera is null)
        {
            DrawSky(pose, aspect, width, height, daylight, sunToward, sunIntensity);
            Drawn = Culled = DrawCalls = Triangles = 0;
            return;
        }

        float viewDistance = ViewDistance(camera, render);
        int lights = ChoosePointLights(media.Lights, pose.Position, viewDistance);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        float pixelsPerUnit = height * 0.5f / MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        var frustum = camera.GetFrustum(viewDistance);
        _fog = render.Fog;
        CollectShapes(media.Shapes, frustum, pose.Position, lights, pixelsPerUnit, render.Fog, world.Time.TimeExact);
        CullMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetClipPlanes(pose.Near, MathF.Max(pose.Near + 1f, viewDistance * 1.02f));
        var cam3 = new RL.Camera3D
        {
            Position = RaylibSpace.Point(pose.Position),
            Target = RaylibSpace.Point(pose.Position + Vector3.Transform(Vector3.UnitZ, pose.Rotation)),
            Up = RaylibSpace.Point(Vector3.Transform(Vector3.UnitY, pose.Rotation)),
            FovY = pose.FieldOfView,
            Projection = RL.CameraProjection.Perspective,
        };
        RL.Raylib.BeginMode3D(cam3);

        var fogColor = SkyPalette.Fog(render);
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sunIntensity * 0.8f;
        var ambient = new Vector3(render.AmbientColor.R, render.AmbientColor.G, render.AmbientColor.B) * MathF.Max(0f, render.AmbientIntensity);
        ambient = Vector3.Max(ambient, NightFloor);
        var fogRange = render.Fog ? new Vector2(render.FogStartDistance, render.FogEndDistance) : Vector2.Zero;
        _lit.SetFrame(RaylibSpace.Point(sunToward), sunColor, ambient, SkyPalette.Zenith(daylight), RaylibSpace.Point(pose.Position),
                fogColor, fogRange, MathF.Max(0f, render.ReflectionIntensity));
        _lit.SetPointLights(_pointPositions, _pointColors, lights);
        _lit.SetFill(FillLight(sunColor, sunToward, Vector3.Transform(Vector3.UnitZ, pose.Rotation)));

        DrawCalls = 0;
        Triangles = 0;
        // Opaque front to back, so software GL's depth test skips the hidden pixels before shading them.
        long to = System.Diagnostics.Stopwatch.GetTimestamp();
        _lit.Use(LitPass.Small);
        DrawFrontToBack(_opaque);
        if (lights > 0)
        {
            _lit.Use(LitPass.PointLit);
            DrawFrontToBack(_lamplit);
            foreach (var b in _lampTiled.Values) DrawTiled(b, lights);
        }
        _lit.Use(LitPass.Large);
        DrawFrontToBack(_wideFaced);
        OpaqueMs = System.Diagnostics.Stopwatch.GetElapsedTime(to).TotalMilliseconds;
        RL.Raylib.EndMode3D();
        // Software GL's threads fill the opaque world's pixels while this one goes on.
        GlFlush.Now();

        // The sky fills what the opaque world left open; what is see-through blends over both.
        long ts = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawSky(pose, aspect, width, height, daylight, sunToward, sunIntensity);
        SkyMs = System.Diagnostics.Stopwatch.GetElapsedTime(ts).TotalMilliseconds;
        RL.Raylib.BeginMode3D(cam3);

        _lit.Use(lights > 0 ? LitPass.PointLit : LitPass.Large);
        if (HasAny(_transparent))
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.DisableDepthMask();
            foreach (var batch in _transparent.Values)
            {
                batch.SortBackToFront();
                DrawBatch(batch);
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthMask();
        }
        _lit.Use(LitPass.Small);

        DrawShowingThrough();
        _effects.Draw(media.Effects, world.Time.TimeExact, pose.Position, frustum, pixelsPerUnit);
        DrawOutlines(media.Outlines, world.Time.TimeExact);
        inWorld?.Invoke();
        RL.Raylib.EndMode3D();
        // And the rest of the world's while the screen's widgets are drawn.
        GlFlush.Now();
        if ((_frame & 63) == 0) _meshes.Sweep(_frame);
    }

    private void DrawSky(CameraPose pose, float aspect, int width, int height, float daylight, Vector3 sunToward, float sunIntensity) =>
        _sky.Draw(pose, aspect, width, height, daylight, sunToward, sunIntensity);

    private static bool HasAny(Dictionary<MeshData, InstanceBatch> batches)
    {
        foreach (var b in batches.Values)
            if (b.Count > 0) return true;
        return false;
    }

    private readonly List<InstanceBatch> _order = new();

    private void DrawFrontToBack(Dictionary<MeshData, InstanceBatch> batches)
    {
        _order.Clear();
        foreach (var b in batches.Values)
        {
            if (b.Count == 0) continue;
            b.SortFrontToBack();
            _order.Add(b);
        }
        _order.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));
        foreach (var b in _order) DrawBatch(b);
    }

    // The point lights nearest the camera that can reach what it sees.
    private int ChoosePointLights(IReadOnlyList<Light> lights, Vector3 eye, float viewDistance)
    {
        _pointLights.Clear();
        foreach (var l in lights)
        {
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
            float d = Vector3.Distance(l.Transform.Position, eye);
            if (d - l.Range < viewDistance) _pointLights.Add((d, l));
        }
        _pointLights.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int n = Math.Min(_pointLights.Count, LitShader.MaxPointLights);
        for (int i = 0; i < n; i++)
        {
            var l = _pointLights[i].Light;
            _reach[i] = new Vector4(l.Transform.Position, l.Range);
            _pointPositions[i] = new Vector4(RaylibSpace.Point(l.Transform.Position), 1f / l.Range);
            _pointColors[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        return n;
    }

    private readonly Vector4[] _reach = new Vector4[LitShader.MaxPointLights];

    private bool InReachOfALight(Vector3 center, float radius, int lights)
    {
        for (int i = 0; i < lights; i++)
        {
            var r = _reach[i];
            float reach = r.W + radius;
            if (Vector3.DistanceSquared(center, new Vector3(r.X, r.Y, r.Z)) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Shapes this large (the ground, the hills) are drawn after what stands on them: they hide
    /// little of it, and it hides much of them.
    /// </summary>
    internal const float LargeRadius = 12f;
    private const float LargeLast = 1e12f;

    /// <summary>On-screen radii in pixels for the levels of a mesh, as the meshes are built for them.</summary>
    public const float CoarsePixels = MeshData.CoarsePixels, CoarsestPixels = MeshData.CoarsestPixels, UnseenPixels = MeshData.UnseenPixels;

    /// <summary>Faces longer than this take their fog per pixel: spread from the corners of so long a face it would show.</summary>
    private const float FogPerVertexEdge = 20f;

    private float LongestEdge(MeshData mesh)
    {
        if (_longestEdges.TryGetValue(mesh, out float longest)) return longest;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            longest = MathF.Max(longest, Vector3.DistanceSquared(v[idx[t]], v[idx[t + 1]]));
            longest = MathF.Max(longest, Vector3.DistanceSquared(v[idx[t + 1]], v[idx[t + 2]]));
            longest = MathF.Max(longest, Vector3.DistanceSquared(v[idx[t + 2]], v[idx[t]]));
        }
        longest = MathF.Sqrt(longest);
        _longestEdges[mesh] = longest;
        return longest;
    }

    private void CollectShapes(IReadOnlyList<Shape> shapes, Frustum frustum, Vector3 eye, int lights, float pixelsPerUnit, bool fog, double now)
    {
        foreach (var b in _opaque.Values) b.Reset();
        foreach (var b in _lamplit.Values) b.Reset();
        foreach (var b in _lampTiled.Values) b.Reset();
        foreach (var b in _wideFaced.Values) b.Reset();
        foreach (var b in _transparent.Values) b.Reset();
        foreach (var b in _showThrough.Values) b.Reset();
        int drawn = 0, culled = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Opacity <= 0.001f) continue;
            var mesh = s.Placement(out var world, out var center, out float radius);
            if (mesh is null) continue;
            float distance = Vector3.DistanceSquared(center, eye);
            float pixels = radius * pixelsPerUnit / MathF.Max(MathF.Sqrt(distance), 1e-3f);
            if (pixels < UnseenPixels || !frustum.Intersects(center, radius))
            {
                culled++;
                continue;
            }
            if (pixels < CoarsePixels) mesh = mesh.Level(pixels < CoarsestPixels ? 2 : 1);
            var color = new Vector4(s.Color.R, s.Color.G, s.Color.B, s.Opacity);
            s.Jolt?.Apply(ref world, ref color, now);
            drawn++;
            bool large = radius > LargeRadius;
            var batches = s.ShowThrough && s.IsTransparent ? _showThrough
                : s.IsTransparent ? _transparent
                : lights > 0 && InReachOfALight(center, radius, lights) ? (large ? _lampTiled : _lamplit)
                : fog && large && LongestEdge(mesh) * Shape.MaxAxisScale(world) > FogPerVertexEdge ? _wideFaced
                : _opaque;
            if (!batches.TryGetValue(mesh, out var batch)) batches.Add(mesh, batch = new InstanceBatch(mesh));
            if (large && !s.IsTransparent) distance += LargeLast;
            batch.Add(RaylibSpace.InstanceColumns(world, color), distance);
        }
        Drawn = drawn;
        Culled = culled;
        DropEmpty(_opaque);
        DropEmpty(_lamplit);
        DropEmpty(_lampTiled);
        DropEmpty(_wideFaced);
        DropEmpty(_transparent);
        DropEmpty(_showThrough);
    }

    /// <summary>
    /// The fill from the camera's side: faint in general, stronger the more the camera looks into
    /// the sun, where what it sees (a character above all) shows the side the sun does not light.
    /// </summary>
    public static Vector3 FillLight(Vector3 sunColor, Vector3 sunToward, Vector3 cameraForward)
    {
        float into = Math.Clamp(Vector3.Dot(Vec3.NormalizedOrZero(cameraForward), sunToward), 0f, 1f);
        return sunColor * (0.08f + 0.4f * into);
    }

    // See-through shapes that nothing in front hides: after the rest, without the depth test.
    private void DrawShowingThrough()
    {
        if (!HasAny(_showThrough)) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableDepthMask();
        foreach (var batch in _showThrough.Values)
        {
            batch.SortBackToFront();
            DrawBatch(batch);
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableDepthTest();
    }

    private readonly Matrix4x4[] _outlineInstance = new Matrix4x4[1];

    /// <summary>
    /// What is singled out (what the held tool would strike): each of its shapes again as bright
    /// lines along its edges, a little larger so the lines stand clear of the faces, pulsing softly.
    /// </summary>
    private void DrawOutlines(IReadOnlyList<Outline> outlines, double now)
    {
        if (outlines.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableWireMode();
        float pulse = 0.8f + 0.2f * MathF.Sin((float)now * 7f);
        foreach (var o in outlines)
            foreach (var s in o.GetComponentsInChildren<Shape>())
            {
                if (!s.IsActiveAndEnabled || s.Placement(out var placement, out _, out _) is not { } mesh) continue;
                var (min, max) = mesh.Bounds;
                var mid = (min + max) * 0.5f;
                var grow = Matrix4x4.CreateTranslation(-mid) * Matrix4x4.CreateScale(1.04f) * Matrix4x4.CreateTranslation(mid);
                var c = o.Color;
                var color = new Vector4(c.R * pulse, c.G * pulse, c.B * pulse, 2f); // 2: the tint alone, unlit
                _outlineInstance[0] = RaylibSpace.Instance(grow * placement, color);
                RL.Raylib.DrawMeshInstanced(_meshes.Get(mesh, _frame), _lit.Material, _outlineInstance, 1);
            }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableWireMode();
    }

    private static readonly List<MeshData> EmptyKeys = new();

    private static void DropEmpty(Dictionary<MeshData, InstanceBatch> batches)
    {
        if (batches.Count < 32) return;
        foreach (var (k, b) in batches)
            if (b.Count == 0) EmptyKeys.Add(k);
        foreach (var k in EmptyKeys)
        {
            batches[k].Dispose();
            batches.Remove(k);
        }
        EmptyKeys.Clear();
    }

    private void DrawBatch(InstanceBatch batch)
    {
        if (batch.Count == 0) return;
        var mesh = _meshes.Get(batch.Mesh, _frame);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // As Raylib's instanced draw does it, without making and deleting a buffer each time.
        int instances = UseProgram(_lit.Material.Shader);
        batch.Upload();
        batch.Draw(mesh, instances, 0, mesh.TriangleCount * 3, 0, batch.Count);
        RL.Rlgl.DisableShader();
        batch.DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        DrawCalls++;
        Triangles += batch.Count * batch.Mesh.TriangleCount;
    }

    /// <summary>Makes <paramref name="shader"/> the program in use with this view's mvp; returns where it takes the instances.</summary>
    private static unsafe int UseProgram(in RL.Shader shader)
    {
        RL.Rlgl.EnableShader(shader.Id);
        var mvp = RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection());
        RL.Rlgl.SetUniformMatrix(shader.Locs[(int)RL.ShaderLocationIndex.MatrixMvp], mvp);
        return shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel];
    }

    /// <summary>
    /// A large shape a point light reaches (the ground by a fire): its tiles in reach of a light
    /// with the program that adds the lights per pixel, the rest, where they add nothing, with
    /// the one that does not, each run of tiles alike in one draw.
    /// </summary>
    private void DrawTiled(InstanceBatch batch, int lights)
    {
        if (batch.Count == 0) return;
        var mesh = _meshes.Get(batch.Mesh, _frame, out var tiles);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        batch.Upload();
        var lit = _lit.ShaderOf(LitPass.PointLit);
        for (int i = 0; i < batch.Count; i++)
        {
            if (tiles is null)
            {
                batch.Draw(mesh, UseProgram(lit), 0, mesh.TriangleCount * 3, i, 1);
                DrawCalls++;
                continue;
            }
            // The instance's placement without the colour its bottom row carries.
            var place = batch.Instances[i];
            place.M14 = place.M24 = place.M34 = 0f;
            place.M44 = 1f;
            float scale = Shape.MaxAxisScale(place);
            // Where no light reaches, the program it would have had with no light about.
            var plain = _lit.ShaderOf(_fog && LongestEdge(batch.Mesh) * scale > FogPerVertexEdge ? LitPass.Large : LitPass.Small);
            int run = 0;
            bool runLit = false;
            for (int t = 0; t <= tiles.Length; t++)
            {
                bool reached = t < tiles.Length && TileInReach(Vector3.Transform(tiles[t].Center, place), tiles[t].Radius * scale, lights);
                if (t < tiles.Length && (t == run || reached == runLit))
                {
                    runLit = reached;
                    continue;
                }
                int first = tiles[run].FirstIndex, end = tiles[t - 1].FirstIndex + tiles[t - 1].IndexCount;
                batch.Draw(mesh, UseProgram(runLit ? lit : plain), first, end - first, i, 1);
                DrawCalls++;
                run = t;
                runLit = reached;
            }
        }
        RL.Rlgl.DisableShader();
        batch.DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Triangles += batch.Count * batch.Mesh.TriangleCount;
    }

    // In Raylib's space, as the lights were handed to the shader (w: one over the range).
    private bool TileInReach(Vector3 center, float radius, int lights)
    {
        for (int i = 0; i < lights; i++)
        {
            var l = _pointPositions[i];
            float reach = 1f / l.W + radius;
            if (Vector3.DistanceSquared(center, new Vector3(l.X, l.Y, l.Z)) < reach * reach) return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var batches in new[] { _opaque, _lamplit, _lampTiled, _wideFaced, _transparent, _showThrough })
            foreach (var b in batches.Values) b.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
    }
}

/// <summary>Where the world is seen from.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far);
