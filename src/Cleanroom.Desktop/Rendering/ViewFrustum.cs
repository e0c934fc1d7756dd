using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop;

/// <summary>The six planes of a camera's view, for leaving out what lies wholly outside it.</summary>
public readonly struct ViewFrustum
{
    private readonly Plane left, right, bottom, top, near, far;

    private ViewFrustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>The view of a camera drawing into a picture of the given width ÷ height.</summary>
    public static ViewFrustum Of(Camera camera, float aspect) => Of(camera.worldToCameraMatrix * camera.ProjectionMatrix(aspect));

    /// <summary>From world to clip space (row vectors, clip depth 0..1): each plane is a sum of the matrix's columns.</summary>
    public static ViewFrustum Of(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        static Plane P(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
        return new ViewFrustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c3), P(c4 - c3));
    }

    /// <summary>Whether any of the box may be in view; false only when it lies wholly outside one of the planes.</summary>
    public bool MayHold(Bounds box)
    {
        var c = box.center;
        var e = box.extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e) && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    private static bool Inside(Plane p, Vector3 c, Vector3 e) =>
        Vector3.Dot(p.Normal, c) + p.D + Vector3.Dot(Vector3.Abs(p.Normal), e) >= 0;
}
