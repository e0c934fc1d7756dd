namespace Cleanroom.Platform.XR;

/// <summary>A tracked place of the body: the device at a node is found by its characteristics.</summary>
public enum XRNode
{
    LeftEye,
    RightEye,
    CenterEye,
    Head,
    LeftHand,
    RightHand,
}
