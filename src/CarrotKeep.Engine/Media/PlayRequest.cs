using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>One one-shot to play: the clip, its volume before the master volume, and where it sounds (null: everywhere).</summary>
public readonly record struct PlayRequest(AudioClip Clip, float Volume, Vector3? Position, int Frame);
