using System.Globalization;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The carrot patch: every creature that bumps into it dies on this client; on the master (or
/// offline) it also costs a carrot, the nearest one standing falls with a burst, and at 0 the
/// end panel shows. The other clients take the master's count and carrots from the director's
/// stream, so a room has one figure.
/// </summary>
public sealed class Scr_Carot : Component
{
    internal int numCarot = 10;
    public Label? txtCarot;
    public GameObject? Over;

    /// <summary>The carrots drawn on the patch, each standing while its bit in <see cref="Standing"/> is set.</summary>
    public List<GameObject> carrots = new();

    /// <summary>Raised with the carrots left (never below 0) each time the count falls.</summary>
    public event Action<int>? Lost;

    public int Carrots => numCarot;

    /// <summary>Bit i: carrot i still stands.</summary>
    public int Standing { get; private set; }

    private static bool Counts => !Network.InRoom || Network.IsMasterClient;

    protected override void Awake()
    {
        if (carrots.Count == 0)
            foreach (var child in Transform.Children)
                if (child.GameObject.GetComponent<Shape>() is not null) carrots.Add(child.GameObject);
        Begin(numCarot);
    }

    /// <summary>Sets the count at the start of a game: the first <paramref name="left"/> carrots stand.</summary>
    public void Begin(int left)
    {
        numCarot = left;
        int standing = Math.Clamp(Math.Min(left, carrots.Count), 0, 31);
        Standing = (int)((1L << standing) - 1);
        Show(burst: false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(Tags.AI)) return;
        if (collision.GameObject.GetComponentInParent<AI_Move>() is { } creature) creature.hp = 0f;
        if (!Counts) return;
        numCarot -= 1;
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < carrots.Count; i++)
        {
            if ((Standing & (1 << i)) == 0) continue;
            float d = Vector3.DistanceSquared(carrots[i].Transform.Position, collision.GameObject.Transform.Position);
            if (d < best) (best, nearest) = (d, i);
        }
        if (nearest >= 0) Standing &= ~(1 << nearest);
        Show(burst: true);
        Told();
    }

    private void Told()
    {
        Debug.Log($"a carrot is lost, {numCarot.ToString(CultureInfo.InvariantCulture)} left");
        Lost?.Invoke(Math.Max(0, numCarot));
    }

    /// <summary>The master's count and carrots, as the director's stream brought them.</summary>
    public void Heard(int count, int standing)
    {
        // The first word from the master only sets this client level with the room: nothing fell here.
        bool first = !_heard;
        _heard = true;
        if (count == numCarot && standing == Standing) return;
        bool fell = count < numCarot && !first;
        numCarot = count;
        Standing = standing;
        Show(burst: !first);
        if (fell) Told();
    }

    private bool _heard;

    // The figure, the carrots that stand (a burst where one just fell) and, at 0, the end panel.
    private void Show(bool burst)
    {
        if (txtCarot is not null) txtCarot.Text = numCarot.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < carrots.Count; i++)
        {
            bool stands = (Standing & (1 << i)) != 0;
            if (carrots[i].ActiveSelf == stands) continue;
            if (burst && !stands) Burst(carrots[i].Transform.Position);
            carrots[i].SetActive(stands);
        }
        if (numCarot <= 0 && Over is { ActiveSelf: false } over)
        {
            over.SetActive(true);
            Debug.Log("the carrots are lost");
        }
    }

    private void Burst(Vector3 at)
    {
        var go = new GameObject("CarrotBurst");
        go.Transform.Position = at + new Vector3(0, 0.4f, 0);
        var burst = go.AddComponent<VisualEffect>();
        burst.Kind = EffectKind.Burst;
        burst.Color = new Color(1f, 0.5f, 0.12f);
        burst.Size = 1.6f;
        burst.Duration = 0.8f;
        Destroy(go, 1f);
    }
}
