using System.Numerics;

namespace Cleanroom.Platform.Audio;

/// <summary>
/// How a sounding source is heard this frame: <see cref="Gain"/> (0..1, after volume, mute and
/// distance), <see cref="Pan"/> (−1 left .. 1 right of the listener), <see cref="Pitch"/> (the
/// source's pitch times the game's time scale; 0 means paused), the loop flag and the world position.
/// </summary>
public readonly record struct AudioMix(float Gain, float Pan, float Pitch, bool Loop, Vector3 Position);
