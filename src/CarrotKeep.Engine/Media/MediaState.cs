namespace CarrotKeep.Engine;

/// <summary>Lights, sky, camera, sound and animation of one world, as data the Desktop draws and plays.</summary>
public sealed partial class MediaState
{
    private readonly World _world;

    internal MediaState(World world) => _world = world;

    private readonly List<Shape> _shapes = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<VisualEffect> _effects = new();
    private readonly List<Outline> _outlines = new();
    private AudioState? _audio;

    /// <summary>Lighting, fog and sky.</summary>
    public RenderSettings Render { get; } = new();

    public AudioState Audio => _audio ??= new AudioState(_world);

    /// <summary>Every enabled shape on an active object (order is not kept).</summary>
    public IReadOnlyList<Shape> Shapes => _shapes;

    /// <summary>Every enabled light on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<VisualEffect> Effects => _effects;

    /// <summary>Every enabled outline on an active object.</summary>
    public IReadOnlyList<Outline> Outlines => _outlines;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The scene's sun: <see cref="RenderSettings.Sun"/> while it is enabled, else the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (Render.Sun is { } named && named.MediaIndex >= 0) return named;
            foreach (var l in _lights)
                if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    internal void AddShape(Shape s) => s.MediaIndex = AddSwap(_shapes, s, s.MediaIndex);

    internal void RemoveShape(Shape s)
    {
        if (s.MediaIndex < 0) return;
        var last = _shapes[^1];
        _shapes[s.MediaIndex] = last;
        last.MediaIndex = s.MediaIndex;
        _shapes.RemoveAt(_shapes.Count - 1);
        s.MediaIndex = -1;
    }

    private static int AddSwap<T>(List<T> list, T item, int index)
    {
        if (index >= 0) return index;
        list.Add(item);
        return list.Count - 1;
    }

    internal void AddLight(Light l) => AddOrdered(_lights, l, ref l.MediaIndex);
    internal void RemoveLight(Light l) => RemoveOrdered(_lights, l, ref l.MediaIndex);
    internal void AddCamera(Camera c) => AddOrdered(_cameras, c, ref c.MediaIndex);
    internal void RemoveCamera(Camera c) => RemoveOrdered(_cameras, c, ref c.MediaIndex);
    internal void AddEffect(VisualEffect e) => AddOrdered(_effects, e, ref e.MediaIndex);
    internal void RemoveEffect(VisualEffect e) => RemoveOrdered(_effects, e, ref e.MediaIndex);
    internal void AddOutline(Outline o) => AddOrdered(_outlines, o, ref o.MediaIndex);
    internal void RemoveOutline(Outline o) => RemoveOrdered(_outlines, o, ref o.MediaIndex);

    // Lights, cameras and effects keep the order they were enabled in; the index only marks membership.
    private static void AddOrdered<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        list.Add(item);
        index = 0;
    }

    private static void RemoveOrdered<T>(List<T> list, T item, ref int index)
    {
        if (list.Remove(item)) index = -1;
    }
}
