/*
 * Checks how materials store named values, how renderers share or copy a material, and how
 * instanced bounds are computed. The parameter test works on a bare material, while the renderer
 * tests build a scene through TestScenes.HostWith. None of them steps a frame, so changes to a
 * material, to Enabled or to a transform must show as soon as they are made.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Platform.Rendering;

public class MaterialTests
{
    [Fact]
    public void Named_parameters_have_defaults_and_round_trip()
    {
        var m = new Material("Shield", BlendMode.UnlitAdditive);
        Assert.Equal(Color.White, m.GetColor("_Color"));
        Assert.Equal(1f, m.GetFloat("_FillAmount"));
        Assert.Equal(Color.Clear, m.GetColor("_EffectColor9"));
        Assert.True(m.HasProperty("_EffectColor0") && m.HasProperty("_RimOpacity") && m.HasProperty("_MainTex"));
        // A name the material does not know reads as zero and does not throw.
        Assert.Equal(Vector4.Zero, m.GetVector("_Unknown"));

        m.SetColor("_RimColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetFloat("_RimOpacity", 0.75f);
        m.SetVector("_EffectPosition3", new Vector4(1f, 2f, 3f, 0.5f));
        // Offset and scale of one texture are set separately, and the checks below make sure that
        // neither overwrites the other.
        m.SetTextureOffset("_MainTex", new Vector2(-0.25f, 0f));
        m.SetTextureScale("_MainTex", new Vector2(0.005f, 1f));

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor("_RimColor"));
        Assert.Equal(0.75f, m.GetFloat("_RimOpacity"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0.5f), m.GetVector("_EffectPosition3"));
        Assert.Equal(new Vector2(-0.25f, 0f), m.MainTextureOffset);
        Assert.Equal(new Vector2(0.005f, 1f), m.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void Reading_a_renderers_material_makes_one_private_instance()
    {
        var shared = new Material("Hull");
        using var host = TestScenes.HostWith(scene =>
        {
            var a = scene.CreateObject("A");
            MeshRenderer.AddTo(a, new MeshBuilder().AddBox(Vector3.One, Color.White).Build("box"), shared);
            var b = scene.CreateObject("B");
            MeshRenderer.AddTo(b, new MeshBuilder().AddBox(Vector3.One, Color.White).Build("box"), shared);
        });
        var ra = host.Engine.Scenes.Find("A")!.GetComponent<MeshRenderer>()!;
        var rb = host.Engine.Scenes.Find("B")!.GetComponent<MeshRenderer>()!;

        // The first read replaces the shared material with a copy for this renderer alone, and
        // later reads return that same copy.
        var instance = ra.Material;
        instance.Color = Color.Red;

        Assert.Same(instance, ra.Material);
        Assert.Equal("Hull (Instance)", instance.Name);
        Assert.Equal(Color.White, shared.Color);
        // Asks for SharedMaterial because reading Material would give B its own copy, as it just
        // did for A.
        Assert.Same(shared, rb.SharedMaterial);
        Assert.Contains(ra, RenderWorld.Of(host.Engine).Renderers);

        // Disabling must take the renderer out of the render world at once, without waiting for a
        // frame.
        ra.Enabled = false;
        Assert.DoesNotContain(ra, RenderWorld.Of(host.Engine).Renderers);
    }

    [Fact]
    public void Instanced_renderer_bounds_cover_every_instance_and_follow_its_transform()
    {
        InstancedMeshRenderer? field = null;
        using var host = TestScenes.HostWith(scene =>
        {
            var obj = scene.CreateObject("Field");
            field = obj.AddComponent<InstancedMeshRenderer>();
            field.Mesh = new MeshBuilder().AddBox(Vector3.One, Color.White).Build("rock");
            field.Add(new Vector3(10f, 0f, 0f), Quaternion.Identity, Vector3.One);
            field.Add(new Vector3(-10f, 0f, 0f), Quaternion.Identity, new Vector3(2f));
        });

        // The second instance is scaled by 2, so it reaches from -11 to -9. The first has
        // half-size 0.5 and ends at 10.5.
        Assert.Equal(new Vector3(-11f, -1f, -1f), field!.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 1f, 1f), field.Bounds.Max);
        field.Transform.Position = new Vector3(0f, 100f, 0f);
        Assert.Equal(new Vector3(-11f, 99f, -1f), field.Bounds.Min);
    }
}
