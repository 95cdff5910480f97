/*
 * Turns an engine shader's source into a GPU program and feeds that program its uniforms. Compile
 * is the way in: it inserts the defines, lets raylib build the program, rejects unusable results,
 * then hands the program to the private constructor, which looks up uniform locations. For
 * drawing, SetLights writes the light and view values, while Apply writes material values through
 * Write. Apply remembers the last material and version it wrote, so code that changes this
 * program's property uniforms by another route has to call Invalidate before the next Apply.
 */
using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// One compiled variant (plain or instanced, with a set of its features) of an engine shader,
/// its raylib material and its uniform locations, looked up once at compile time. Applying values
/// writes every declared property (block, then material, then global, then the declared default),
/// because GL keeps a program's uniforms between draws and a property one material set must not
/// leak into the next.
/// </summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly PropertySlot[] properties;
    private readonly int ambientLocation;
    private readonly int lightDirectionLocation;
    private readonly int lightColorLocation;
    private readonly int viewPositionLocation;
    private readonly int pointCountLocation;
    private readonly int pointPositionLocation;
    private readonly int pointColorLocation;
    private readonly int pointRangeLocation;
    /// <summary>
    /// Together with the version below, says whose values the program currently holds. It is null
    /// after a draw with a block, because those values belong to no material alone.
    /// </summary>
    private Engine.Rendering.Material lastMaterialApplied;
    private int lastMaterialVersion = -1;

    private GpuShader(Engine.Rendering.Shader source, Raylib_cs.Shader shader, bool instanced, int variant)
    {
        Source = source;
        Shader = shader;
        Instanced = instanced;
        Variant = variant;
        var slots = new List<PropertySlot>();
        foreach (var u in source.Uniforms)
        {
            // Uniforms that are neither property nor keyword get no slot, so Apply never touches
            // them.
            if (!u.IsProperty && !u.IsKeyword)
            {
                continue;
            }

            var location = Raylib.GetShaderLocation(shader, u.Name);
            // A location below zero means the linked program has no such active uniform, for
            // instance because this variant's defines leave it out. Textures and matrices are
            // skipped too, so Write never meets those types.
            if (location >= 0 && u.Type != ShaderUniformType.Texture && u.Type != ShaderUniformType.Matrix)
            {
                slots.Add(new PropertySlot(u.Id, location, u.Type, u.ArrayLength, u.DefaultValue));
            }
        }

        properties = slots.ToArray();
        // These are −1 when the program does not use the uniform; SetLights checks for that
        // instead of requiring every shader to be lit.
        ambientLocation = Raylib.GetShaderLocation(shader, "ambientColor");
        lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColorLocation = Raylib.GetShaderLocation(shader, "lightColor");
        viewPositionLocation = Raylib.GetShaderLocation(shader, "viewPosition");
        pointCountLocation = Raylib.GetShaderLocation(shader, "pointLightCount");
        pointPositionLocation = Raylib.GetShaderLocation(shader, "pointLightPosition");
        pointColorLocation = Raylib.GetShaderLocation(shader, "pointLightColor");
        pointRangeLocation = Raylib.GetShaderLocation(shader, "pointLightRange");
        var material = Raylib.LoadMaterialDefault();
        // The raylib material is a struct and the Material property returns a copy, so the shader
        // must be set before it is stored.
        material.Shader = shader;
        Material = material;
        lastMaterialApplied = null!;
    }

    public Engine.Rendering.Shader Source { get; }
    public Raylib_cs.Shader Shader { get; }
    public Raylib_cs.Material Material { get; }
    public bool Instanced { get; }

    /// <summary>The features compiled in (bits over <see cref="Engine.Rendering.Shader.Features"/>).</summary>
    public int Variant { get; }

    /// <summary>Attribute locations of the per-instance matrix and data (−1 when the variant has none).</summary>
    public int InstanceTransformLocation { get; private init; } = -1;

    /// <summary>
    /// Unlike the matrix, this attribute is optional: Compile accepts an instanced variant without
    /// it and leaves −1 here.
    /// </summary>
    public int InstanceDataLocation { get; private init; } = -1;

    /// <summary>Camera pass the lights were last written for, and the layer they were filtered for.</summary>
    public int LightPass { get; set; } = -1;

    /// <summary>
    /// SetLights neither reads nor updates the pass and layer; the caller compares them and sets
    /// them after writing lights.
    /// </summary>
    public int LightLayer { get; set; } = -1;

    /// <summary>Compiles a variant; null when the GPU rejects it (the caller walks the fallback chain).</summary>
    public static GpuShader? Compile(Engine.Rendering.Shader source, bool instanced, int variant)
    {
        if (source.FragmentSource.Length == 0)
        {
            return null;
        }

        var defines = (instanced ? "#define INSTANCED\n" : "") + source.DefinesFor(variant);
        // A null vertex source makes raylib use its default vertex shader. That one has no
        // instanceTransform attribute, so an instanced variant without its own vertex source ends
        // as null below.
        var vertex = source.VertexSource.Length == 0 ? null : WithDefines(source.VertexSource, defines);
        var fragment = WithDefines(instanced ? source.InstancedFragmentSource : source.FragmentSource, defines);
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib answers a failed build with its default shader, so that id counts as failure as
        // well. The default program is shared and must not be unloaded here.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        if (instanced)
        {
            var attribute = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (attribute < 0)
            {
                // This program did link, so it has to be released before it is given up.
                Raylib.UnloadShader(shader);
                return null;
            }

            // Raylib's instanced mesh drawing takes the per-instance matrix attribute from this
            // entry, which otherwise holds the model matrix uniform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attribute;
        }

        return new GpuShader(source, shader, instanced, variant)
        {
            InstanceTransformLocation = instanced ? Raylib.GetShaderLocationAttrib(shader, "instanceTransform") : -1,
            InstanceDataLocation = instanced ? Raylib.GetShaderLocationAttrib(shader, "instanceData") : -1,
        };
    }

    /// <summary>
    /// Asks by name on each call, unlike the stored locations, so keep the result if it is needed
    /// per draw.
    /// </summary>
    public int GetLocation(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Writes this draw's property values; skipped when the same unchanged material drew last without a block.</summary>
    public void Apply(Engine.Rendering.Material material, PropertySheet? block, PropertySheet globals, int globalsVersion)
    {
        // Folds both versions into one number, so a change in just one of them gives a different
        // result: material 5 with globals 2 gives 5 ^ 15838 = 15835, and with globals 3 gives
        // 23752.
        var version = material.Properties.Version ^ (globalsVersion * 7919);
        if (block is null && ReferenceEquals(material, lastMaterialApplied) && version == lastMaterialVersion)
        {
            return;
        }

        // Storing null after a block draw forces the next draw to write everything, even with the
        // same material, so the block's values do not stay behind.
        lastMaterialApplied = block is null ? material : null!;
        lastMaterialVersion = version;
        var sheet = material.Properties;
        for (var i = 0; i < properties.Length; i++)
        {
            ref readonly var slot = ref properties[i];
            PropertyValue value;
            if ((block is not null && block.TryGet(slot.Id, out value)) || sheet.TryGet(slot.Id, out value) || globals.TryGet(slot.Id, out value))
            {
                // An array value meant for a single uniform falls through to its Vector.
                if (value.Array is { } array && slot.ArrayLength > 1)
                {
                    fixed (Vector4* p = array)
                    {
                        // The count is capped by the declared length: 12 values for an array of 8
                        // send 8. Elements go out as Vec4, so the GLSL array must be vec4.
                        Raylib.SetShaderValueV(Shader, slot.Location, p, ShaderUniformDataType.Vec4, Math.Min(value.ArrayCount, slot.ArrayLength));
                    }

                    continue;
                }

                Write(slot, value.Vector);
            }
            else
            {
                Write(slot, slot.DefaultValue);
            }
        }
    }

    /// <summary>Forgets the last material so the next draw writes its values (after another pass touched the program).</summary>
    public void Invalidate() => lastMaterialVersion = -1;

    public void SetLights(in LightSet lights, Vector3 viewPosition)
    {
        var ambient = lights.ambient;
        var direction = lights.direction;
        var color = lights.color;
        SetVector3(ambientLocation, ambient);
        SetVector3(lightDirectionLocation, direction);
        SetVector3(lightColorLocation, color);
        SetVector3(viewPositionLocation, viewPosition);
        if (pointCountLocation >= 0)
        {
            // Zero is written too, as the program would otherwise keep the previous count; the
            // arrays are then left alone.
            var count = lights.pointCount;
            Raylib.SetShaderValue(Shader, pointCountLocation, &count, ShaderUniformDataType.Int);
            if (count > 0)
            {
                var positions = lights.pointPositions;
                var colors = lights.pointColors;
                var ranges = lights.pointRanges;
                // Raylib reads count elements starting at the local copy, so pointCount must stay
                // within what these buffers hold.
                Raylib.SetShaderValueV(Shader, pointPositionLocation, &positions, ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(Shader, pointColorLocation, &colors, ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(Shader, pointRangeLocation, &ranges, ShaderUniformDataType.Float, count);
            }
        }
    }

    public void Dispose()
    {
        // Material refers to the same program, so it must not be drawn with after this.
        Raylib.UnloadShader(Shader);
    }

    private void SetVector3(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
        }
    }

    private void Write(in PropertySlot slot, Vector4 v)
    {
        switch (slot.Type)
        {
            case ShaderUniformType.Float:
                Raylib.SetShaderValue(Shader, slot.Location, &v.X, ShaderUniformDataType.Float);
                break;
            case ShaderUniformType.Int:
                // The cast drops the fraction: 2.9 becomes 2.
                var i = (int)v.X;
                Raylib.SetShaderValue(Shader, slot.Location, &i, ShaderUniformDataType.Int);
                break;
            case ShaderUniformType.Vector2:
                // Passing the whole Vector4 is enough, since raylib reads only the first two
                // floats here and the first three for Vec3.
                Raylib.SetShaderValue(Shader, slot.Location, &v, ShaderUniformDataType.Vec2);
                break;
            case ShaderUniformType.Vector3:
                Raylib.SetShaderValue(Shader, slot.Location, &v, ShaderUniformDataType.Vec3);
                break;
            default:
                Raylib.SetShaderValue(Shader, slot.Location, &v, ShaderUniformDataType.Vec4);
                break;
        }
    }

    // After the "#version" line, which GLSL wants first.
    private static string WithDefines(string source, string defines)
    {
        // With "#define INSTANCED\n", the source "#version 330\nvoid main" becomes "#version
        // 330\n#define INSTANCED\nvoid main". The defines must end in a newline, or the next
        // source line would join the last one. A source without a newline comes back unchanged.
        var end = source.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 || defines.Length == 0 ? source : string.Concat(source.AsSpan(0, end + 1), defines, source.AsSpan(end + 1));
    }

    /// <summary>
    /// Id finds the value in the property sheets, while Location is valid only for the program it
    /// was looked up in.
    /// </summary>
    private readonly record struct PropertySlot(int Id, int Location, ShaderUniformType Type, int ArrayLength, Vector4 DefaultValue);
}
