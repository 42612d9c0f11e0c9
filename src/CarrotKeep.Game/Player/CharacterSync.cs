using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Shows another player's character as its owner moves it: the owner streams position,
/// rotation and the animator's "a_Move", "a_Shoot" and "a_IntTool" at each network tick; the
/// other copies glide toward what they last heard and set the same parameters, so they see the
/// walk, the swing and (for guns) fire themselves.
/// </summary>
public sealed class CharacterSync : Component, IStateStreamed
{
    /// <summary>How quickly a copy catches up with the last heard place (per second).</summary>
    public float Smoothing = 14f;
    /// <summary>Farther than this and a copy jumps there instead of gliding.</summary>
    public float SnapDistance = 8f;

    private NetworkView? _view;
    private Animator? _anim;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _heard;

    /// <summary>Characters of one other player a client shows at most; a player plays one.</summary>
    public const int MaxCharactersPerPlayer = 8;

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _anim = GetComponentInChildren<Animator>(true);
        // One player spawning characters by the thousand must not take everyone's frame.
        if (_view is { IsMine: false, IsRoomView: false } v
            && World.FindObjectsOfType<CharacterSync>().Count(c => c != this && c._view?.OwnerNumber == v.OwnerNumber) >= MaxCharactersPerPlayer)
        {
            World.Log.Folded("too many characters", LogLevel.Warning,
                $"{v}: player {v.OwnerNumber} already has {MaxCharactersPerPlayer} characters here; this one is ignored");
            GameObject.SetActive(false);
        }
    }

    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(_anim?.GetBool(AnimParams.a_Move) ?? false);
            stream.SendNext(_anim?.GetBool(AnimParams.a_Shoot) ?? false);
            stream.SendNext(_anim?.GetInteger(AnimParams.a_IntTool) ?? 0);
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        var rotation = stream.ReceiveNext<Quaternion>();
        bool move = stream.ReceiveNext<bool>(), shoot = stream.ReceiveNext<bool>();
        int pose = stream.ReceiveNext<int>();
        // A damaged value must not throw the copy out of the world.
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)
            || rotation.LengthSquared() < 1e-6f)
            return;
        _position = position;
        _rotation = Quaternion.Normalize(rotation);
        if (!_heard || Vector3.Distance(Transform.Position, _position) > SnapDistance)
            Transform.SetPositionAndRotation(_position, _rotation);
        _heard = true;
        if (_anim is null) return;
        _anim.SetBool(AnimParams.a_Move, move);
        _anim.SetBool(AnimParams.a_Shoot, shoot);
        _anim.SetInteger(AnimParams.a_IntTool, pose);
    }

    protected override void Update()
    {
        if (!_heard || _view is null || _view.IsMine) return;
        float f = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, _position, f), Quat.Slerp(Transform.Rotation, _rotation, f));
    }
}
