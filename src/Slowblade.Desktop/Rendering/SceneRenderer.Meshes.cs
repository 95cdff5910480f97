using Slowblade.Engine.Mathematics;
using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    // Room for a busy frame up front: a figure walking into a finer level of detail adds a mesh
    // mid-level, and a grown table would allocate in that frame.
    private readonly Dictionary<Engine.Rendering.Material, int> materialIds = new(128, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.Mesh, int> meshIds = new(128, ReferenceEqualityComparer.Instance);
    private long[] opaqueKeys = new long[256];
    private float[] opaqueDepths = new float[256];
    private float[] runDepths = new float[256];
    private int[] opaqueItems = new int[256];
    private int[] opaqueVariants = new int[256];
    private double[] transparentKeys = new double[256];
    private int[] transparentItems = new int[256];
    private InstanceRecord[] instances = new InstanceRecord[256];
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];
    private Engine.Rendering.Mesh[] opaqueMeshes = new Engine.Rendering.Mesh[256];
    private readonly LightSet[] lightSets = new LightSet[32];
    private uint lightSetsBuilt;

    private const int WarmUpAfterPasses = 30;
    private int opaquePasses;
    private int compilesAtFrameStart;

    private const int KindMesh = 0;
    private const int KindParticles = 1;
    private const int KindStrip = 2;
    private const int KindText = 3;
    private const int KindSprite = 4;

    private void DrawOpaque()
    {
        var meshes = list.Meshes;
        materialIds.Clear();
        meshIds.Clear();
        lightSetsBuilt = 0;
        var opaqueCount = 0;
        var transparentCount = 0;
        // Sized to what the render list can hold rather than to this frame's draws: the list keeps
        // its largest frame, so these grow with it and not when a volley adds its trails.
        Grow(ref opaqueKeys, ref opaqueItems, meshes.Array.Length);
        if (opaqueDepths.Length < opaqueKeys.Length)
        {
            opaqueDepths = new float[opaqueKeys.Length];
            runDepths = new float[opaqueKeys.Length];
            opaqueMeshes = new Engine.Rendering.Mesh[opaqueKeys.Length];
            opaqueVariants = new int[opaqueKeys.Length];
        }

        // One run can hold every draw of a kind (a crowd's blood is one mesh and one material).
        if (instances.Length < opaqueKeys.Length)
        {
            instances = new InstanceRecord[opaqueKeys.Length];
        }

        GrowTransparent(meshes.Array.Length + list.ParticleBatches.Array.Length + list.Strips.Array.Length + list.Texts.Array.Length + list.Sprites.Array.Length);
        for (var i = 0; i < meshes.Count; i++)
        {
            ref readonly var draw = ref meshes[i];
            if (!InMask(draw.Layer) || !IsVisible(draw.Mesh.Bounds.Transformed(draw.World)))
            {
                continue;
            }

            var material = draw.Material;
            if (material.Shader.IsTransparent)
            {
                transparentKeys[transparentCount] = SortKey(material.RenderQueue, draw.World.Translation);
                transparentItems[transparentCount++] = (i << 3) | KindMesh;
                continue;
            }

            if (!materialIds.TryGetValue(material, out var materialId))
            {
                materialId = materialIds.Count;
                materialIds[material] = materialId;
            }

            var depth = ViewDepth(draw.World.Translation);
            var extents = ScaledExtents(draw);
            var mesh = LevelFor(draw.Mesh, extents, depth);
            opaqueMeshes[i] = mesh;
            if (!meshIds.TryGetValue(mesh, out var meshId))
            {
                meshId = meshIds.Count;
                meshIds[mesh] = meshId;
            }

            var variant = material.Shader.VariantFor(draw.Block?.Values, material.Properties, globals);
            opaqueVariants[i] = variant;
            opaqueKeys[opaqueCount] = OpaqueKey(material.RenderQueue, IsBackdrop(extents, depth), variant, materialId, meshId);
            opaqueDepths[i] = depth;
            opaqueItems[opaqueCount++] = i;
        }

        AddEffectsToTransparent(ref transparentCount);
        Array.Sort(opaqueKeys, opaqueItems, 0, opaqueCount);
        for (var start = 0; start < opaqueCount;)
        {
            var end = start + 1;
            var firstItem = opaqueItems[start];
            ref readonly var first = ref meshes[firstItem];
            var shader = first.Material.Shader;
            if (CanShareRun(first.Block, shader))
            {
                while (end < opaqueCount && SameRun(firstItem, opaqueItems[end], opaqueKeys[start], opaqueKeys[end]) && CanShareRun(meshes[opaqueItems[end]].Block, shader))
                {
                    end++;
                }
            }

            // Near to far inside a run, so the depth test rejects hidden fragments early.
            for (var i = start; i < end; i++)
            {
                runDepths[i] = opaqueDepths[opaqueItems[i]];
            }

            Array.Sort(runDepths, opaqueItems, start, end - start);
            if (end - start >= 2 && DrawInstanced(start, end))
            {
                start = end;
                continue;
            }

            for (var i = start; i < end; i++)
            {
                var item = opaqueItems[i];
                DrawSingle(meshes[item], opaqueMeshes[item], opaqueVariants[item]);
            }

            start = end;
        }

        WarmNextVariant();
        transparentTotal = transparentCount;
    }

    /// <summary>
    /// Draws one variant compiled ahead of need a frame, with nothing reaching the screen: the
    /// software rasterizer builds a program's code at its first draw, a stall of a tenth of a
    /// second or more on a cold shader cache, which belongs in a quiet frame and not in the one
    /// where the first enemy starts to dissolve. The draw is degenerate (a zero matrix) and made
    /// in the opaque pass's own state, so the code built is the code the real draw will use.
    /// </summary>
    private void WarmNextVariant()
    {
        // Not in the first frames, which the start-up already makes long enough, nor in a frame
        // that has compiled a program of its own.
        if (opaquePasses < WarmUpAfterPasses)
        {
            opaquePasses++;
            return;
        }

        if (resources.Compiles != compilesAtFrameStart || !resources.TryTakeUndrawnVariant(out var gpu))
        {
            return;
        }

        var mesh = resources.GetMesh(PrimitiveMeshes.Cube);
        if (!gpu.Instanced)
        {
            Raylib.DrawMesh(mesh, gpu.Material, default);
            return;
        }

        if (gpu.InstanceTransformLocation >= 0)
        {
            var record = default(InstanceRecord);
            DrawMeshInstanced(mesh, gpu, &record, 1);
        }
    }

    /// <summary>
    /// Sort key of an opaque draw: queue, then backdrops last, then shader variant, material and
    /// mesh. Draws of one key are one instanced run, so the variant in it keeps a run from
    /// mixing programs. Ids past their bits only share a key, never a run (see <see cref="SameRun"/>).
    /// </summary>
    internal static long OpaqueKey(int queue, bool backdrop, int variant, int materialId, int meshId) =>
        ((long)(queue & 0x7FFF) << 48) | (backdrop ? 1L << 47 : 0L) | ((long)(variant & 0x7F) << 40) | ((long)(materialId & 0xFFFF) << 24) | (uint)(meshId & 0xFFFFFF);

    private bool SameRun(int firstItem, int item, long firstKey, long key)
    {
        ref readonly var a = ref list.Meshes[firstItem];
        ref readonly var b = ref list.Meshes[item];
        return key == firstKey
            && ReferenceEquals(a.Material, b.Material)
            && ReferenceEquals(opaqueMeshes[firstItem], opaqueMeshes[item])
            && opaqueVariants[firstItem] == opaqueVariants[item]
            && a.Layer == b.Layer;
    }

    /// <summary>
    /// A draw wider than the view at its depth (a floor, a wall): drawn after the figures so the
    /// depth test turns away the fragments they hide before they are shaded.
    /// </summary>
    private bool IsBackdrop(Vector3 extents, float depth)
    {
        var radius = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
        return radius > MathF.Max(depth, cameraNear) * cameraTanHalfFov;
    }

    /// <summary>The mesh's half-extents along its own axes, scaled by the draw's world matrix.</summary>
    private static Vector3 ScaledExtents(in MeshDraw draw)
    {
        var w = draw.World;
        var e = draw.Mesh.Bounds.Extents;
        return new Vector3(
            e.X * new Vector3(w.M11, w.M12, w.M13).Length(),
            e.Y * new Vector3(w.M21, w.M22, w.M23).Length(),
            e.Z * new Vector3(w.M31, w.M32, w.M33).Length());
    }

    /// <summary>
    /// True when a draw with these per-renderer values can be one instance of a run: every value
    /// is one the instanced variant takes per instance, or one the shader does not declare at all.
    /// </summary>
    private static bool CanShareRun(MaterialPropertyBlock? block, Engine.Rendering.Shader shader)
    {
        if (block is null)
        {
            return true;
        }

        var values = block.Values;
        for (var i = 0; i < values.Count; i++)
        {
            var id = values[i].Id;
            if (shader.TryGetUniform(id, out _) && !shader.IsPerInstance(id))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The level of detail a round mesh needs at its size on screen: its cross-section radius (the
    /// middle of its three scaled half-extents) projected at its depth, within the detail
    /// tolerance of a true circle.
    /// </summary>
    private Engine.Rendering.Mesh LevelFor(Engine.Rendering.Mesh mesh, Vector3 extents, float viewDepth)
    {
        if (mesh.LevelsOfDetail.Count == 0)
        {
            return mesh;
        }

        var (a, b, c) = (extents.X, extents.Y, extents.Z);
        var radius = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        var depth = MathF.Max(viewDepth, cameraNear);
        var pixels = radius / (depth * cameraTanHalfFov) * (cameraTargetHeight * 0.5f);
        return PrimitiveMeshes.LevelFor(mesh, PrimitiveMeshes.SegmentsFor(pixels, detailTolerance));
    }

    private int transparentTotal;

    private void DrawTransparent()
    {
        var count = transparentTotal;
        Array.Sort(transparentKeys, transparentItems, 0, count);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var blend = (ShaderBlend)(-1);
        for (var i = 0; i < count; i++)
        {
            var item = transparentItems[i];
            var index = item >> 3;
            var kind = item & 7;
            var material = kind switch
            {
                KindMesh => list.Meshes[index].Material,
                KindParticles => list.ParticleBatches[index].Material,
                KindStrip => list.Strips[index].Material,
                _ => null,
            };

            if (kind != KindStrip)
            {
                EndRibbons();
            }

            var wanted = material?.Shader.Blend ?? ShaderBlend.AlphaBlend;
            if (wanted != blend)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(wanted == ShaderBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                blend = wanted;
            }

            switch (kind)
            {
                case KindMesh:
                    DrawSingle(list.Meshes[index]);
                    break;
                case KindParticles:
                    DrawParticles(list.ParticleBatches[index]);
                    break;
                case KindStrip:
                    DrawStrip(list.Strips[index]);
                    break;
                case KindText:
                    DrawText(list.Texts[index]);
                    break;
                default:
                    DrawSprite(list.Sprites[index]);
                    break;
            }
        }

        EndRibbons();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void AddEffectsToTransparent(ref int count)
    {
        for (var i = 0; i < list.ParticleBatches.Count; i++)
        {
            ref readonly var batch = ref list.ParticleBatches[i];
            if (InMask(batch.Layer))
            {
                transparentKeys[count] = SortKey(batch.Material.RenderQueue, list.Particles[batch.Start].Position);
                transparentItems[count++] = (i << 3) | KindParticles;
            }
        }

        for (var i = 0; i < list.Strips.Count; i++)
        {
            ref readonly var strip = ref list.Strips[i];
            if (InMask(strip.Layer))
            {
                transparentKeys[count] = SortKey(strip.Material.RenderQueue, list.StripPoints[strip.Start + (strip.Count / 2)].Position);
                transparentItems[count++] = (i << 3) | KindStrip;
            }
        }

        for (var i = 0; i < list.Texts.Count; i++)
        {
            if (InMask(list.Texts[i].Layer))
            {
                transparentKeys[count] = SortKey(3000, list.Texts[i].World.Translation);
                transparentItems[count++] = (i << 3) | KindText;
            }
        }

        for (var i = 0; i < list.Sprites.Count; i++)
        {
            if (InMask(list.Sprites[i].Layer))
            {
                transparentKeys[count] = SortKey(3000, list.Sprites[i].World.Translation);
                transparentItems[count++] = (i << 3) | KindSprite;
            }
        }
    }

    /// <summary>Queue first, then farthest first.</summary>
    private double SortKey(int queue, Vector3 position) => (queue * 1e6) - Math.Min(ViewDepth(position), 9e5);

    private void DrawSingle(in MeshDraw draw) =>
        DrawSingle(draw, draw.Mesh, draw.Material.Shader.VariantFor(draw.Block?.Values, draw.Material.Properties, globals));

    private void DrawSingle(in MeshDraw draw, Engine.Rendering.Mesh mesh, int variant)
    {
        var gpu = resources.GetShader(draw.Material.Shader, wantInstanced: false, variant);
        if (gpu is null)
        {
            return;
        }

        Prepare(gpu, draw.Material, draw.Block?.Values, draw.Layer);
        if (draw.Material.Shader.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        Raylib.DrawMesh(resources.GetMesh(mesh), gpu.Material, LeftHandedMirror.ToRaylib(draw.World));
        stats.DrawCalls++;
        stats.Instances++;
        stats.Triangles += mesh.Triangles.Length / 3;
        if (draw.Material.Shader.DoubleSided && !draw.Material.Shader.IsTransparent)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private bool DrawInstanced(int start, int end)
    {
        var meshes = list.Meshes;
        ref readonly var first = ref meshes[opaqueItems[start]];
        var material = first.Material;
        var shader = material.Shader;
        var gpu = resources.GetShader(shader, wantInstanced: true, opaqueVariants[opaqueItems[start]]);
        if (gpu is null || gpu.InstanceTransformLocation < 0)
        {
            return false;
        }

        var count = end - start;
        if (instances.Length < count)
        {
            instances = new InstanceRecord[Math.Max(count, instances.Length * 2)];
        }

        // The compiled variant may be a fallback's, whose instance layout is its own.
        var layout = gpu.Source;
        var colors = layout.InstanceColors;
        var floats = layout.InstanceFloats;
        var sheet = material.Properties;
        for (var i = 0; i < count; i++)
        {
            ref readonly var draw = ref meshes[opaqueItems[start + i]];
            var block = draw.Block?.Values;
            var color = Vector4.One;
            for (var k = 0; k < colors.Length; k++)
            {
                color *= ValueOf(colors[k], block, sheet, layout);
            }

            var data = Vector4.Zero;
            for (var k = 0; k < floats.Length; k++)
            {
                data[k] = ValueOf(floats[k], block, sheet, layout).X;
            }

            // The world matrix's memory is the column-major layout GL reads; its free last column
            // (the shader's bottom row) carries the colour.
            var m = draw.World;
            m.M14 = color.X;
            m.M24 = color.Y;
            m.M34 = color.Z;
            m.M44 = color.W;
            instances[i] = new InstanceRecord(m, data);
        }

        Prepare(gpu, material, null, first.Layer);
        var mesh = opaqueMeshes[opaqueItems[start]];
        fixed (InstanceRecord* p = instances)
        {
            DrawMeshInstanced(resources.GetMesh(mesh), gpu, p, count);
        }

        stats.DrawCalls++;
        stats.InstancedCalls++;
        stats.Instances += count;
        stats.Triangles += mesh.Triangles.Length / 3 * count;
        return true;
    }

    private Vector4 ValueOf(int id, PropertySheet? block, PropertySheet sheet, Engine.Rendering.Shader shader)
    {
        PropertyValue value;
        if ((block is not null && block.TryGet(id, out value)) || sheet.TryGet(id, out value) || globals.TryGet(id, out value))
        {
            return value.Vector;
        }

        return shader.TryGetUniform(id, out var uniform) ? uniform.DefaultValue : Vector4.Zero;
    }

    /// <summary>
    /// Raylib's instanced draw, with a data vector beside each instance's matrix: the records go
    /// into a buffer for this one draw, bound to the mesh's vertex array with a divisor of one.
    /// The instance attributes are switched off again afterwards so the mesh's plain draws never
    /// read them.
    /// </summary>
    private static void DrawMeshInstanced(Raylib_cs.Mesh mesh, GpuShader gpu, InstanceRecord* records, int count)
    {
        const int glFloat = 0x1406;
        var shader = gpu.Shader;
        Rlgl.EnableShader(shader.Id);
        var colorLocation = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLocation >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(colorLocation, &white, (int)ShaderUniformDataType.Vec4, 1);
        }

        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (shader.Locs[(int)ShaderLocationIndex.MatrixView] >= 0)
        {
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixView], view);
        }

        if (shader.Locs[(int)ShaderLocationIndex.MatrixProjection] >= 0)
        {
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        var buffer = Rlgl.LoadVertexBuffer(records, count * sizeof(InstanceRecord), false);
        var transform = (uint)gpu.InstanceTransformLocation;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(transform + i);
            Rlgl.SetVertexAttribute(transform + i, 4, glFloat, false, sizeof(InstanceRecord), (int)(i * sizeof(Vector4)));
            Rlgl.SetVertexAttributeDivisor(transform + i, 1);
        }

        var data = gpu.InstanceDataLocation;
        if (data >= 0)
        {
            Rlgl.EnableVertexAttribute((uint)data);
            Rlgl.SetVertexAttribute((uint)data, 4, glFloat, false, sizeof(InstanceRecord), sizeof(Matrix4x4));
            Rlgl.SetVertexAttributeDivisor((uint)data, 1);
        }

        var texture = gpu.Material.Maps[0].Texture.Id;
        var diffuse = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (texture > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            if (diffuse >= 0)
            {
                var unit = 0;
                Rlgl.SetUniform(diffuse, &unit, (int)ShaderUniformDataType.Int, 1);
            }
        }

        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view), projection);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor(transform + i, 0);
            Rlgl.DisableVertexAttribute(transform + i);
        }

        if (data >= 0)
        {
            Rlgl.SetVertexAttributeDivisor((uint)data, 0);
            Rlgl.DisableVertexAttribute((uint)data);
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.UnloadVertexBuffer(buffer);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private readonly record struct InstanceRecord(Matrix4x4 Transform, Vector4 Data);

    private void Prepare(GpuShader gpu, Engine.Rendering.Material material, PropertySheet? block, int layer)
    {
        if (gpu.LightPass != pass || gpu.LightLayer != layer)
        {
            gpu.SetLights(LightsFor(layer), cameraPosition);
            gpu.LightPass = pass;
            gpu.LightLayer = layer;
        }

        gpu.Apply(material, block, globals, globalsVersion);
        var texture = material.GetTexture(ShaderProperty.MainTexture);
        gpu.Material.Maps[0].Texture = texture is null ? defaultTexture : resources.GetTexture(texture);
    }

    private ref readonly LightSet LightsFor(int layer)
    {
        layer &= 31;
        ref var set = ref lightSets[layer];
        if ((lightSetsBuilt & (1u << layer)) != 0)
        {
            return ref set;
        }

        lightSetsBuilt |= 1u << layer;
        set = default;
        var ambient = list.AmbientColor;
        set.ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        set.direction = -Vector3.UnitY;
        var brightest = -1f;
        var lights = list.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            ref readonly var light = ref lights[i];
            if ((light.CullingMask & (1 << layer)) == 0)
            {
                continue;
            }

            var color = new Vector3(light.Color.R, light.Color.G, light.Color.B);
            if (light.Type == LightType.Directional)
            {
                var strength = light.Color.MaxColorComponent;
                if (strength > brightest)
                {
                    brightest = strength;
                    set.direction = light.Direction;
                    set.color = color;
                }
            }
            else if (set.pointCount < LightSet.MaximumPointLights)
            {
                set.pointPositions[set.pointCount] = light.Position;
                set.pointColors[set.pointCount] = color;
                set.pointRanges[set.pointCount] = light.Range;
                set.pointCount++;
            }
        }

        return ref set;
    }

    private static void Grow<TKey>(ref TKey[] keys, ref int[] items, int count)
    {
        if (keys.Length < count)
        {
            keys = new TKey[Math.Max(count, keys.Length * 2)];
            items = new int[keys.Length];
        }
    }

    private void GrowTransparent(int count) => Grow(ref transparentKeys, ref transparentItems, count);
}
