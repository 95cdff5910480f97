using Slowblade.Engine.Mathematics;
using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    private readonly Dictionary<Engine.Rendering.Material, int> materialIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.Mesh, int> meshIds = new(ReferenceEqualityComparer.Instance);
    private long[] opaqueKeys = new long[256];
    private float[] opaqueDepths = new float[256];
    private float[] runDepths = new float[256];
    private int[] opaqueItems = new int[256];
    private double[] transparentKeys = new double[256];
    private int[] transparentItems = new int[256];
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];
    private readonly LightSet[] lightSets = new LightSet[32];
    private uint lightSetsBuilt;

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

            if (!meshIds.TryGetValue(draw.Mesh, out var meshId))
            {
                meshId = meshIds.Count;
                meshIds[draw.Mesh] = meshId;
            }

            opaqueKeys[opaqueCount] = ((long)material.RenderQueue << 48) | ((long)materialId << 24) | (uint)meshId;
            opaqueDepths[i] = ViewDepth(draw.World.Translation);
            opaqueItems[opaqueCount++] = i;
        }

        AddEffectsToTransparent(ref transparentCount);
        Array.Sort(opaqueKeys, opaqueItems, 0, opaqueCount);
        for (var start = 0; start < opaqueCount;)
        {
            var end = start + 1;
            ref readonly var first = ref meshes[opaqueItems[start]];
            if (first.Block is null)
            {
                while (end < opaqueCount && opaqueKeys[end] == opaqueKeys[start] && meshes[opaqueItems[end]].Block is null && meshes[opaqueItems[end]].Layer == first.Layer)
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
                DrawSingle(meshes[opaqueItems[i]]);
            }

            start = end;
        }

        transparentTotal = transparentCount;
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

    private void DrawSingle(in MeshDraw draw)
    {
        var gpu = resources.GetShader(draw.Material.Shader, wantInstanced: false);
        if (gpu is null)
        {
            return;
        }

        Prepare(gpu, draw.Material, draw.Block?.Values, draw.Layer);
        if (draw.Material.Shader.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        Raylib.DrawMesh(resources.GetMesh(draw.Mesh), gpu.Material, LeftHandedMirror.ToRaylib(draw.World));
        if (draw.Material.Shader.DoubleSided && !draw.Material.Shader.IsTransparent)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private bool DrawInstanced(int start, int end)
    {
        var meshes = list.Meshes;
        ref readonly var first = ref meshes[opaqueItems[start]];
        var gpu = resources.GetShader(first.Material.Shader, wantInstanced: true);
        if (gpu is null)
        {
            return false;
        }

        var count = end - start;
        if (instanceMatrices.Length < count)
        {
            instanceMatrices = new Matrix4x4[Math.Max(count, instanceMatrices.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            var m = LeftHandedMirror.ToRaylib(meshes[opaqueItems[start + i]].World);
            m.M41 = 1f;
            m.M42 = 1f;
            m.M43 = 1f;
            m.M44 = 1f;
            instanceMatrices[i] = m;
        }

        Prepare(gpu, first.Material, null, first.Layer);
        var mesh = resources.GetMesh(first.Mesh);
        fixed (Matrix4x4* p = instanceMatrices)
        {
            Raylib.DrawMeshInstanced(mesh, gpu.Material, p, count);
        }

        return true;
    }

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
