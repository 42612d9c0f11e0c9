using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A plain chaser: walks its navigation agent after the character that was there when it was made.</summary>
public sealed class zom_ai : Component
{
    public NavMeshAgent? nav;
    public Transform? player;

    protected override void Awake()
    {
        player = GameObject.FindWithTag(Tags.Player)?.Transform;
        nav = GetComponent<NavMeshAgent>();
    }

    protected override void Update()
    {
        if (nav is not null && player) nav.SetDestination(player!.Position);
    }
}
