/*
 * Checks how materials store values by name and how renderers use them. The first two tests need
 * only a Material; the others build a scene, because a renderer's own copy and its bounds depend
 * on the node it sits on.
 */
using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("_Color")]
    [InlineData("_BaseColor")]
    public void Colour_names_reach_the_main_colour(string name)
    {
        var m = new Material();
        m.SetColor(name, new Vector4(1, 0, 0, 0.5f));
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), m.color);
        // Whichever name was used to write, reading "_Color" gives the main colour, so both names
        // lead to one value.
        Assert.Equal(m.color, m.GetColor("_Color"));
    }

    [Fact]
    public void Properties_by_name_are_kept_apart()
    {
        // Four bytes per pixel: 2 x 1 pixels need 8, and 1 x 1 needs 4.
        var sky = new Texture2D(2, 1, new byte[8]);
        var noise = new Texture2D(1, 1, new byte[4]);
        var m = new Material(RenderSettings.PanoramicSkyShader);
        m.SetTexture("_MainTex", sky);
        m.SetTexture("_NoiseTex", noise);
        m.SetFloat("_Exposure", 1.3f);
        m.SetColor("_Tint", new Vector4(0.5f));

        Assert.Same(sky, m.mainTexture);
        Assert.Same(noise, m.GetTexture("_NoiseTex"));
        Assert.Equal(1.3f, m.GetFloat("_Exposure"));
        Assert.Equal(new Vector4(0.5f), m.GetColor("_Tint"));
        Assert.Null(m.GetTexture("_Missing"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        // Asked after the two reads above, so it also shows that reading an unknown name does not
        // create it.
        Assert.False(m.HasProperty("_Missing"));
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_alone()
    {
        var shared = new Material { color = Vector4.One };
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("A").With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = shared);
            s.Node("B").With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = shared);
        });
        var a = loop.Get<MeshRenderer>("A");

        // Reading material gives this renderer a copy of its own, and the red goes into that copy.
        a.material.color = new Vector4(1, 0, 0, 1);

        Assert.Equal(Vector4.One, shared.color);
        Assert.Same(shared, loop.Get<MeshRenderer>("B").sharedMaterial);
        // From then on sharedMaterial of A returns the copy too, so a later change through it no
        // longer reaches B.
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(new Vector4(1, 0, 0, 1), a.MaterialFor(0)!.color);
    }

    [Fact]
    public void A_renderers_bounds_follow_its_node()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Door").At(2, 1, 0).With<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(1, 2, 0.1f))).With<MeshRenderer>());
        var door = loop.Node("Door");
        // No frame runs after the turn, so the bounds must be worked out from the node's present
        // pose.
        door.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);

        var b = loop.Get<MeshRenderer>("Door").bounds;

        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), b.center) < 1e-4f);
        // A quarter turn about Y swaps width and depth: (1, 2, 0.1) becomes (0.1, 2, 1).
        Assert.True(Vector3.Distance(new Vector3(0.1f, 2, 1), b.size) < 1e-4f, $"{b.size}");
    }
}
