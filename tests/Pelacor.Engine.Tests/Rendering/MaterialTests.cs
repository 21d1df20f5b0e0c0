/*
 * Pins down how a material derives its render state from its shader and from imported float
 * properties. Cull mode, alpha mode and queue are worked out from those sources until a value is
 * assigned directly, which then wins. The remaining tests cover shader lookup by name, the
 * fallback for unknown names, and the independence of copied materials.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData(null, null, CullMode.Back)]
    [InlineData("_Cull", 0f, CullMode.Off)]
    [InlineData("_CullMode", 0f, CullMode.Off)]
    [InlineData("_CullMode", 1f, CullMode.Front)]
    [InlineData("_Cull", 2f, CullMode.Back)]
    public void Culling_comes_from_the_material_properties(string? property, float? value, CullMode expected)
    {
        var m = new Material(Shader.ToonName);
        // Either property name is accepted, with 0 for Off, 1 for Front and 2 for Back; with
        // neither set, the result is Back.
        if (property is not null) m.SetFloat(property, value!.Value);
        Assert.Equal(expected, m.CullMode);
    }

    [Theory]
    [InlineData(Shader.StandardName, AlphaMode.Opaque, RenderQueue.Geometry)]
    [InlineData(Shader.StandardName, AlphaMode.Cutout, RenderQueue.AlphaTest)]
    [InlineData(Shader.ToonName, AlphaMode.Blend, RenderQueue.Transparent)]
    [InlineData(Shader.UnlitTransparentName, null, RenderQueue.Transparent)]
    public void The_queue_follows_the_alpha_mode_unless_set(string shader, AlphaMode? mode, int queue)
    {
        var m = new Material(shader);
        // A null mode leaves the alpha mode alone, so in that case the transparent queue comes
        // from the shader.
        if (mode is { } a) m.AlphaMode = a;
        Assert.Equal(queue, m.RenderQueue);
        // An assigned queue replaces the derived one; 3100 is read back whatever the alpha mode
        // says.
        m.RenderQueue = 3100;
        Assert.Equal(3100, m.RenderQueue);
    }

    [Theory]
    [InlineData(Shader.ToonName, "_BlendMode", 0f, AlphaMode.Opaque)]
    [InlineData(Shader.ToonName, "_BlendMode", 1f, AlphaMode.Cutout)]
    [InlineData(Shader.ToonName, "_BlendMode", 3f, AlphaMode.Blend)]
    [InlineData(Shader.StandardName, "_Mode", 2f, AlphaMode.Blend)]
    [InlineData(Shader.StandardName, "_BlendMode", 2f, AlphaMode.Opaque)]
    public void Imported_blend_properties_give_the_alpha_mode(string shader, string property, float value, AlphaMode expected)
    {
        var m = new Material(shader);
        // The property that counts depends on the shader: toon reads _BlendMode, where 3 is Blend,
        // and standard reads _Mode, where 2 is Blend. Standard given _BlendMode = 2 therefore
        // stays Opaque.
        m.SetFloat(property, value);
        Assert.Equal(expected, m.AlphaMode);
        // The imported float is still stored at this point, so reading Opaque shows that the
        // assigned mode takes precedence over it.
        m.AlphaMode = AlphaMode.Opaque;
        Assert.Equal(AlphaMode.Opaque, m.AlphaMode);
    }

    [Theory]
    [InlineData("VRM/MToon", ShadingModel.Toon)]
    [InlineData("Standard", ShadingModel.Lit)]
    [InlineData("Unlit/Texture", ShadingModel.Unlit)]
    [InlineData("Unlit/Color", ShadingModel.Unlit)]
    public void Shaders_are_found_by_name(string name, ShadingModel model)
    {
        Assert.Equal(model, Shader.Find(name)!.Model);
    }

    [Fact]
    public void Unknown_shaders_are_null_and_a_material_falls_back_to_standard()
    {
        Assert.Null(Shader.Find("No/Such Shader"));
        // Find reports an unknown name with null, while the constructor puts the standard shader
        // in its place, so a material still has a shader.
        Assert.Equal("Standard", new Material("No/Such Shader").Shader.Name);
    }

    [Fact]
    public void A_copy_has_its_own_properties()
    {
        var a = new Material(Shader.ToonName);
        a.SetColor("_ShadeColor", Color.Red);
        var b = new Material(a);
        // Writing to the copy shows whether the two share storage: if they did, a would now read
        // blue.
        b.SetColor("_ShadeColor", Color.Blue);
        Assert.Equal(Color.Red, a.GetColor("_ShadeColor"));
        Assert.True(b.HasProperty("_ShadeColor"));
    }
}
