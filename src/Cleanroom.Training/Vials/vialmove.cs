using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>A vial holder on a carrier: takes the first vial that enters it, until another part frees it.</summary>
// Content names the component as it is.
#pragma warning disable CS8981
public sealed class vialmove : LinePart
#pragma warning restore CS8981
{
    public static readonly Vector3 VialPlace = new(-0.00016f, 0.0379f, 0.045f);

    public bool hasVial;

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasVial || other.Node.Tag != "vial") return;
        other.Node.SetParent(Node, worldPositionStays: true);
        other.Node.LocalPosition = VialPlace;
        hasVial = true;
    }
}
