/*
 * Builds two animator controllers as plain data for the animation tests, and reads a node's turn
 * back in degrees. States, parameters and transition targets are tied together by name strings, so
 * a renamed state or parameter must also be changed in the transitions and conditions that name
 * it. Track paths are relative to the animator: "Leaf" is a node below it, the empty path its own
 * node. Both factories build a new controller on each call, so tests share no controller state.
 */
using System.Numerics;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Platform.Tests.Animation;

/// <summary>Small controllers as content would author them.</summary>
internal static class Controllers
{
    /// <summary>A door leaf "Leaf" below the animator that swings 0° → 90° about Y in one second when "Open" is set.</summary>
    public static AnimatorController Door(float blend = 0f) => new()
    {
        Name = "Door",
        parameters = [new("Open", AnimatorControllerParameterType.Bool)],
        layers =
        [
            new AnimatorLayer
            {
                // Opening and closing wait for "Open" to be set or cleared, but the way back to
                // "Closed" has no condition and rests on its exit time alone. The blend argument
                // reaches just the first transition, as its duration.
                states =
                [
                    new AnimatorState("Closed")
                    {
                        // A single key at 0° holds the leaf shut. The opening track starts at the
                        // same angle, so entering it does not make the leaf jump.
                        tracks = [new AnimationTrack("Leaf", TrackProperty.Rotation, new Keyframe(0, Vector3.Zero))],
                        transitions = [new AnimatorTransition("DoorOpenAnimation", new AnimatorCondition("Open", AnimatorConditionMode.If)) { duration = blend }],
                    },
                    new AnimatorState("DoorOpenAnimation")
                    {
                        tracks = [new AnimationTrack("Leaf", TrackProperty.Rotation, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 90, 0)))],
                        transitions = [new AnimatorTransition("DoorCloseAnimation", new AnimatorCondition("Open", AnimatorConditionMode.IfNot))],
                    },
                    new AnimatorState("DoorCloseAnimation")
                    {
                        tracks = [new AnimationTrack("Leaf", TrackProperty.Rotation, new Keyframe(0, new Vector3(0, 90, 0)), new Keyframe(1, Vector3.Zero))],
                        transitions = [new AnimatorTransition("Closed") { hasExitTime = true, exitTime = 1 }],
                    },
                ],
            },
        ],
    };

    /// <summary>Two states that move the animator's own node along X; "Run" loops 0 → 2 m every two seconds.</summary>
    public static AnimatorController Carrier() => new()
    {
        Name = "Carrier",
        parameters = [new("Go", AnimatorControllerParameterType.Trigger), new("Speed", AnimatorControllerParameterType.Float)],
        layers =
        [
            new AnimatorLayer
            {
                // Leaving "Run" takes both its exit time and a "Speed" below 0.1; at 0.1 or more
                // the loop goes on.
                states =
                [
                    new AnimatorState("Idle")
                    {
                        transitions = [new AnimatorTransition("Run", new AnimatorCondition("Go", AnimatorConditionMode.If))],
                    },
                    new AnimatorState("Run")
                    {
                        loop = true,
                        tracks = [new AnimationTrack("", TrackProperty.Position, new Keyframe(0, Vector3.Zero), new Keyframe(2, new Vector3(2, 0, 0)))],
                        transitions = [new AnimatorTransition("Idle", new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.1f)) { hasExitTime = true, exitTime = 0.5f }],
                    },
                ],
            },
        ],
    };

    /// <summary>
    /// Fits turns about Y alone, as in the door's tracks; with a mixed rotation the Y angle also
    /// depends on the order of the Euler angles.
    /// </summary>
    public static float YawOf(SceneNode node) => MathUtil.ToEulerDegrees(node.LocalRotation).Y;
}
