/*
 * Rebuilds the shared RenderList from the registered components each time the RenderList phase
 * runs. FillRenderList empties the list, then adds global values, cameras, lights, meshes,
 * particles, strips, texts and sprites. Particles and strips are stored on two levels: a batch or
 * strip record holds a Start and Count into one shared buffer of elements. The record is therefore
 * opened first, and its elements must follow at once with nothing else appended between them.
 */
using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Rendering;

public sealed partial class RenderingSystem
{
    private void FillRenderList()
    {
        var list = List;
        list.Clear();
        list.Frame++;
        Globals.SetFloat(ShaderProperty.UnscaledTime, (float)engine.Time.UnscaledTime);
        Globals.SetFloat(ShaderProperty.Time, (float)engine.Time.Time);
        list.AmbientColor = AmbientColor;
        list.Saturation = EvaluateSaturation();

        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var at = list.Cameras.Count;
            // Insertion by depth, lowest first. The strict comparison keeps cameras of equal depth
            // in the order they are registered: A at 1, B at 0 and C at 1 come out as B, A, C.
            while (at > 0 && list.Cameras[at - 1].depth > camera.depth)
            {
                at--;
            }

            list.Cameras.Insert(at, camera);
        }

        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            // Add returns a reference into the backing array. A later Add may grow the buffer and
            // leave this reference on the old array, so finish writing an entry before adding the
            // next.
            ref var data = ref list.Lights.Add();
            data.Type = light.type;
            data.Direction = light.Transform.Forward;
            data.Position = light.Transform.Position;
            data.Color = light.color.Intensified(light.intensity);
            data.Range = light.range;
            data.CullingMask = light.cullingMask;
        }

        for (var i = 0; i < meshRenderers.Count; i++)
        {
            var renderer = meshRenderers[i];
            if (renderer.mesh is not { } mesh)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorldMatrix;
            var materials = renderer.SharedMaterials;
            for (var m = 0; m < materials.Length; m++)
            {
                // A null or destroyed material drops only its own draw; the mesh is still drawn
                // once for each remaining material.
                if (materials[m] is not { IsDestroyed: false } material)
                {
                    continue;
                }

                ref var draw = ref list.Meshes.Add();
                draw.Mesh = mesh;
                draw.Material = material;
                draw.World = world;
                // Passes the renderer's own block, not a copy, and null when the block is empty.
                draw.Block = renderer.HasPropertyBlock ? renderer.PropertyBlock : null;
                draw.Layer = renderer.GameObject.Layer;
                draw.SortingOrder = renderer.sortingOrder;
            }
        }

        FillParticles(list);
        FillStrips(list);

        for (var i = 0; i < texts.Count; i++)
        {
            if (texts[i].text.Length == 0)
            {
                continue;
            }

            ref var draw = ref list.Texts.Add();
            draw.Text = texts[i];
            draw.World = texts[i].Transform.LocalToWorldMatrix;
            draw.Layer = texts[i].GameObject.Layer;
        }

        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.sprite is null)
            {
                continue;
            }

            var size = s.Size;
            ref var draw = ref list.Sprites.Add();
            draw.Sprite = s.sprite;
            // Scale comes first so that it acts in local space. With width 2 and an object at x =
            // 5, local x 0.5 becomes 1, then 6; the reverse order would scale the position too and
            // give 11.
            draw.World = Matrix4x4.CreateScale(size.X, size.Y, 1f) * s.Transform.LocalToWorldMatrix;
            draw.Color = s.color;
            draw.FlipX = s.flipX;
            draw.FlipY = s.flipY;
            draw.Layer = s.GameObject.Layer;
        }
    }

    private void FillParticles(RenderList list)
    {
        for (var i = 0; i < particleSystems.Count; i++)
        {
            var system = particleSystems[i];
            var live = system.Particles;
            if (live.Length == 0)
            {
                continue;
            }

            ref var batch = ref list.ParticleBatches.Add();
            batch.System = system;
            batch.Material = system.SharedMaterial is { IsDestroyed: false } m ? m : DefaultParticleMaterial;
            // Mesh mode without a mesh falls back to spheres; other modes leave this null.
            batch.Mesh = system.renderMode == ParticleRenderMode.Mesh ? system.mesh ?? PrimitiveMeshes.Sphere : null;
            batch.Layer = system.GameObject.Layer;
            // Read before the instances are added: systems with 10 and 5 live particles get starts
            // 0 and 10.
            batch.Start = list.Particles.Count;
            batch.Count = live.Length;
            batch.MinimumSize = system.minParticleSize;
            batch.MaximumSize = system.maxParticleSize;
            // Reserves room for the whole batch, so the buffer grows at most once here instead of
            // during the loop.
            list.Particles.EnsureCapacity(list.Particles.Count + live.Length);
            for (var p = 0; p < live.Length; p++)
            {
                ref readonly var particle = ref live[p];
                ref var instance = ref list.Particles.Add();
                instance.Position = system.WorldPositionOf(particle);
                instance.Size = system.SizeOf(particle);
                instance.Rotation = particle.Rotation;
                instance.Color = system.ColorOf(particle);
            }
        }
    }

    private void FillStrips(RenderList list)
    {
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            var count = trail.PositionCount;
            // A strip needs two points. For lines, the same check below also keeps count - 1 from
            // being zero.
            if (count < 2)
            {
                continue;
            }

            AddStrip(list, trail, count);
            for (var p = 0; p < count; p++)
            {
                var age = trail.AgeOf(p);
                ref var point = ref list.StripPoints.Add();
                point.Position = trail.GetPosition(p);
                // Age is the blend factor: 0 gives startWidth, 1 gives endWidth, and widths 1 to 0
                // at age 0.25 give 0.75.
                point.Width = trail.startWidth + ((trail.endWidth - trail.startWidth) * age);
                point.Color = Mathematics.Color.Lerp(trail.startColor, trail.endColor, age);
            }
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var count = line.PositionCount;
            if (count < 2)
            {
                continue;
            }

            AddStrip(list, line, count);
            for (var p = 0; p < count; p++)
            {
                // Blends by point index, not by distance along the line: five points give 0, 0.25,
                // 0.5, 0.75 and 1. The cast avoids integer division.
                var t = p / (float)(count - 1);
                ref var point = ref list.StripPoints.Add();
                point.Position = line.GetWorldPosition(p);
                point.Width = line.startWidth + ((line.endWidth - line.startWidth) * t);
                point.Color = Mathematics.Color.Lerp(line.startColor, line.endColor, t);
            }
        }
    }

    /// <summary>Opens a strip of <paramref name="count"/> points at the end of the list's point buffer.</summary>
    private void AddStrip(RenderList list, Renderer renderer, int count)
    {
        ref var strip = ref list.Strips.Add();
        strip.Material = renderer.SharedMaterial is { IsDestroyed: false } m ? m : DefaultStripMaterial;
        strip.Layer = renderer.GameObject.Layer;
        // Start is the buffer's count before any point is added, so the caller must append exactly
        // count points next; otherwise this strip's range would take in another strip's points.
        strip.Start = list.StripPoints.Count;
        strip.Count = count;
    }
}
