/*
 * Follows shader data from source text to renderer: uniforms are parsed with their defaults,
 * shaders are found by name, and materials read those defaults until a value is set. The later
 * tests check ownership, namely that a copied material and a renderer's own material can change
 * without touching the one they came from. Apart from the parser test, each builds an engine to
 * reach its shader library, and none runs a frame.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Tests.Rendering;

public sealed class ShaderTests
{
    [Fact]
    public void Parse_CommentsArraysAndInitializers_ReadsDeclaredUniformsOnly()
    {
        // The sample holds what could mislead a parser: uniforms inside both kinds of comment, two
        // declarations on one line, an array size, a plain global, and a uniform straight after a
        // function body.
        const string source = """
            #version 330
            uniform vec4 _BaseColor = vec4(0.5, 0.25, 1.0, 1.0);
            // uniform float _Commented;
            /* uniform float _Blocked; */
            uniform float _Amount = 2.0; uniform vec4 _Points[8];
            uniform sampler2D texture0;
            uniform vec4 _Fill = vec4(1.0);
            float notAUniform;
            float helper() { return 1.0; }
            uniform int _AfterBrace;
            """;

        var uniforms = GlslUniformParser.Parse(source);

        // Names must come out in source order, because the checks below pick uniforms by index.
        Assert.Equal(["_BaseColor", "_Amount", "_Points", "texture0", "_Fill", "_AfterBrace"], uniforms.Select(u => u.Name));
        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 1f), uniforms[0].DefaultValue);
        // A scalar default is kept in the X component of the vector.
        Assert.Equal(2f, uniforms[1].DefaultValue.X);
        Assert.Equal(8, uniforms[2].ArrayLength);
        // The sampler is listed among the uniforms but does not count as a material property.
        Assert.False(uniforms[3].IsProperty);
        // A constructor with a single number fills all four components, as in GLSL, so vec4(1.0)
        // becomes (1, 1, 1, 1).
        Assert.Equal(Vector4.One, uniforms[4].DefaultValue);
    }

    [Theory]
    [InlineData("Lit", "_BaseColor,_Color,_EmissionColor,_BurnCount,_BurnPoints")]
    [InlineData("Custom/NeonRim", "_BaseColor,_Color,_RimColor,_RimPower,_RimIntensity")]
    [InlineData("Custom/HDRUnlit", "_Color")]
    [InlineData("Custom/NeonGrid", "_LineColor,_BaseColor")]
    [InlineData("Custom/Body", "_BaseColor,_Color,_DissolveEnabled,_DissolveAmount,_NoiseScale,_YBias,_EdgeColor,_EdgeWidth,_EmissionBoost,_BodyHeight,_BurnCount")]
    [InlineData("Particles/Additive", "_TintColor")]
    [InlineData("Particles/Alpha", "_TintColor")]
    public void ContentShader_HasItsDeclaredProperties_Headless(string name, string properties)
    {
        using var engine = new GameEngine();
        var shader = engine.Rendering.Shaders.Find(name);

        Assert.NotNull(shader);
        var material = new Material(shader);
        foreach (var property in properties.Split(','))
        {
            // The message names the shader and the property, since one case checks several names
            // and would otherwise not show which is absent.
            Assert.True(material.HasProperty(property), name + " lacks " + property);
        }

        Assert.False(material.HasProperty("_NotDeclared"));
        Assert.False(material.HasProperty("mvp"));
    }

    [Fact]
    public void Find_MissingShader_ReturnsNullOrTheFallback()
    {
        using var engine = new GameEngine();
        var shaders = engine.Rendering.Shaders;

        Assert.Null(shaders.Find("Custom/DoesNotExist"));
        // Names are tried in order and the first one that exists wins, here the third. With no
        // match the result is null, so callers must check it.
        Assert.Equal("Lit", shaders.Find("Custom/DoesNotExist", "Also/Missing", "Lit")?.Name);
        Assert.Equal("Lit", shaders.Find("Custom/NeonRim")?.Fallback);
        Assert.Equal(ShaderBlend.Additive, shaders.Find("Particles/Additive")?.Blend);
    }

    [Fact]
    public void MaterialCopy_IsDeep_AndKeepsKeywords()
    {
        using var engine = new GameEngine();
        var source = new Material(engine.Rendering.Shaders.Find("Custom/Body")!);
        source.SetColor(ShaderProperty.BaseColor, Color.Red);
        source.SetVectorArray(ShaderProperty.PropertyToId("_BurnPoints"), [Vector4.One, Vector4.UnitX]);
        source.EnableKeyword("EMISSION");

        var copy = new Material(source);
        // The copy gets a new colour, a shorter array and a disabled keyword. If it shared storage
        // with the source, the checks below would find blue, a zero vector or a missing keyword
        // there.
        copy.SetColor(ShaderProperty.BaseColor, Color.Blue);
        copy.SetVectorArray(ShaderProperty.PropertyToId("_BurnPoints"), [Vector4.Zero]);
        copy.DisableKeyword("EMISSION");

        Assert.Equal(Color.Red, source.GetColor(ShaderProperty.BaseColor));
        Assert.True(source.Properties.TryGet(ShaderProperty.PropertyToId("_BurnPoints"), out var points));
        Assert.Equal(Vector4.One, points.Array![0]);
        Assert.True(source.IsKeywordEnabled("EMISSION"));
        Assert.False(copy.IsKeywordEnabled("EMISSION"));
    }

    [Fact]
    public void GetFloat_Unset_ReturnsTheShaderDefault()
    {
        using var engine = new GameEngine();
        var material = new Material(engine.Rendering.Shaders.Find("Custom/NeonRim")!);

        // Nothing has been set yet, so the 4 comes from the shader's declared default. Once set,
        // the material's own value takes precedence.
        Assert.Equal(4f, material.GetFloat("_RimIntensity"));
        material.SetFloat("_RimIntensity", 9f);
        Assert.Equal(9f, material.GetFloat("_RimIntensity"));
    }

    [Fact]
    public void Renderer_MaterialGetter_CopiesOnceAndLeavesTheSharedOneAlone()
    {
        using var engine = new GameEngine();
        var shared = new Material(engine.Rendering.Shaders.Find("Lit")!);
        var renderer = engine.Scene.CreateObject("r").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;

        // The first read of Material makes the renderer's private copy, and later reads return
        // that same object. Colouring it therefore affects this renderer only, while other users
        // of the shared material keep their colour.
        var own = renderer.Material!;
        own.Color = Color.Green;

        Assert.NotSame(shared, own);
        Assert.Same(own, renderer.Material);
        Assert.NotEqual(Color.Green, shared.Color);
    }
}
