/*
 * Checks how a shader's feature gates choose a variant and what happens to malformed feature
 * lines. One test fills three property sheets from a compact text, asks the shader for a variant
 * number and compares the feature names it stands for. The other writes a tiny shader into a
 * temporary folder, loads it through its own library and counts the logged errors. Both turn the
 * variant number back into names through the shared helper at the end, so expectations do not
 * depend on how variants are numbered.
 */
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Tests.Rendering;

public sealed class ShaderVariantTests
{
    // Each "s:name=value" lands in one sheet (b block, m material, g globals); a value in a higher
    // sheet must win over the same property lower down, even when the lower one would turn it on.
    [Theory]
    [InlineData("Custom/Body", "", "")]
    [InlineData("Custom/Body", "m:_DissolveEnabled=1", "DISSOLVE")]
    [InlineData("Custom/Body", "b:_BurnCount=3", "BURN")]
    [InlineData("Custom/Body", "b:_DissolveEnabled=0 m:_DissolveEnabled=1 g:_DissolveEnabled=1", "")]
    [InlineData("Custom/Body", "b:_BurnCount=2 m:_DissolveEnabled=1", "DISSOLVE BURN")]
    [InlineData("Lit", "b:_BurnCount=1", "BURN")]
    [InlineData("Custom/NeonRim", "b:_GlitchEnabled=1 b:_DissolveEnabled=0", "GLITCH")]
    [InlineData("Custom/NeonGrid", "g:_BulletTimeWaveStrength2=0.3", "RINGS")]
    [InlineData("Custom/NeonGrid", "m:_BulletTimeWaveStrength=0 g:_BulletTimeWaveStrength=1", "")]
    [InlineData("Custom/Glitch", "b:_GlitchEnabled=1 g:_BurnCount=1", "GLITCH BURN")]
    [InlineData("Custom/Membrane", "b:_ShardMode=1", "SHARD")]
    public void VariantFor_TakesEachGateFromBlockThenMaterialThenGlobals(string shaderName, string values, string expected)
    {
        using var engine = new GameEngine();
        var shader = engine.Rendering.Shaders.Find(shaderName)!;
        var block = new PropertySheet();
        var material = new PropertySheet();
        var globals = new PropertySheet();
        // An empty text yields no entries, so the first case asks with three empty sheets. For
        // "b:_BurnCount=2", the first character picks the block, the text from index 2 up to '='
        // is the name, and the rest parses to 2.
        foreach (var entry in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var sheet = entry[0] switch { 'b' => block, 'm' => material, _ => globals };
            var (name, value) = (entry[2..entry.IndexOf('=')], float.Parse(entry[(entry.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            var id = ShaderProperty.PropertyToId(name);
            // This gate is stored as an integer and the others as floats, so the cases cover both
            // kinds of stored value.
            if (name == "_BurnCount")
            {
                sheet.SetInt(id, (int)value);
            }
            else
            {
                sheet.SetFloat(id, value);
            }
        }

        var variant = shader.VariantFor(block, material, globals);

        Assert.Equal(expected, Names(shader, variant));
    }

    [Fact]
    public void FeatureLines_BadOnesAreLoggedAndLeaveTheirCodeIn()
    {
        var root = Directory.CreateTempSubdirectory("slowblade-variants-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Shaders"));
            File.WriteAllText(Path.Combine(root, "Shaders", "Probe.vs"), "#version 330\nvoid main() { }\n");
            File.WriteAllText(Path.Combine(root, "Shaders", "Probe.fs"), """
                #version 330
                //! feature GLOW _GlowOn
                //! feature WIND _Unknown
                //! feature bad;name _GlowOn
                //! feature LONELY
                uniform float _GlowOn = 1.0;
                void main() { }
                """);
            var sink = new MemoryLogSink();
            var shader = new ShaderLibrary(root, new Logger(sink)).Find("Probe")!;

            Assert.Equal(["GLOW", "WIND"], shader.Features.Select(f => f.Name));
            // The default of 1 turns GLOW on; a gate the shader never declares cannot be read, so WIND stays in.
            Assert.Equal("GLOW WIND", Names(shader, shader.VariantFor(null, new PropertySheet(), new PropertySheet())));
            // One error per bad line: the undeclared gate, the name holding a semicolon and the
            // line without a gate. WIND is logged and still listed as a feature; the other two are
            // dropped.
            Assert.Equal(3, sink.Count(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Two active features give two "#define" lines, which become "DISSOLVE BURN"; no active
    /// feature gives an empty string. The order is that of the shader's own defines, so the
    /// expected texts must follow it.
    /// </summary>
    private static string Names(Shader shader, int variant) =>
        shader.DefinesFor(variant).Replace("#define ", "", StringComparison.Ordinal).Replace('\n', ' ').Trim();
}
