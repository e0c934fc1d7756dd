namespace Cleanroom.Platform.Interaction;

/// <summary>How a selected grab interactable follows the interactor holding it.</summary>
public enum MovementType
{
    /// <summary>Its body is driven by velocities towards the hand each physics step: it stays dynamic and collides.</summary>
    VelocityTracking,

    /// <summary>Its body turns kinematic and is moved to the hand each physics step, pushing what it meets.</summary>
    Kinematic,

    /// <summary>Its node is placed at the hand every frame.</summary>
    Instantaneous,
}
