using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// A player who fell stays in the room and watches: the camera follows one of the others, Tab
/// or a click on the world goes on to the next, until the end panel shows or he leaves.
/// </summary>
public sealed class Spectator : Component
{
    public const string Hint = "Tab or click: next";

    /// <summary>The line under "You fell." that names whom he watches.</summary>
    public Label? watching;

    /// <summary>The character the camera follows now, while watching.</summary>
    public GameObject? Watched { get; private set; }

    public bool IsWatching { get; private set; }

    private readonly List<GameObject> _found = new();
    private readonly List<GameObject> _others = new();
    private int _count;

    protected override void Update()
    {
        IsWatching = Network.InRoom && PlayerProperties.HasFallen(Network.LocalPlayer) && !EndPanelShown();
        if (!IsWatching)
        {
            Watched = null;
            return;
        }
        _others.Clear();
        foreach (var c in World.FindAllWithTag(Tags.Player, _found))
            if (c.GetComponent<NetworkView>() is { IsMine: false }) _others.Add(c);
        _others.Sort((a, b) => a.GetComponent<NetworkView>()!.OwnerNumber.CompareTo(b.GetComponent<NetworkView>()!.OwnerNumber));
        if (_others.Count == 0)
        {
            Watched = null;
            _count = 0;
            Say("Nobody left to watch");
            return;
        }
        int at = Watched is { IsDestroyed: false } w ? _others.IndexOf(w) : -1;
        bool next = Input.GetKeyDown(Key.Tab) || (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverWidget());
        if (at < 0) at = 0;
        else if (next) at = (at + 1) % _others.Count;
        if (!ReferenceEquals(Watched, _others[at]) || _others.Count != _count)
        {
            _count = _others.Count;
            Watched = _others[at];
            var name = Watched.GetComponent<Player_Status>()?.player_name ?? "";
            Say(_others.Count > 1 ? $"Watching {name} · {Hint}" : $"Watching {name}");
        }
        if (FreeLookCam.instance is { } rig && rig.Target != Watched.Transform) rig.SetTarget(Watched.Transform);
    }

    private void Say(string text)
    {
        watching ??= GameScreenParts.Of(World)?.Watching;
        if (watching is not null && watching.Text != text) watching.Text = text;
    }

    private bool EndPanelShown() => GameScreenParts.Of(World)?.CarrotsLost is { ActiveInHierarchy: true };
}
