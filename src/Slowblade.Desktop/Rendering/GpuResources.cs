using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// The renderer's GPU copies of engine objects: meshes, textures and compiled shader variants,
/// made on first use and refreshed when the engine object's version changes. Engine objects
/// never see a handle. Lookups allocate nothing once an object is cached.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Engine.Rendering.Mesh, (Raylib_cs.Mesh Mesh, int Version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.Texture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.Shader, Variants> plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.Shader, Variants> instanced = new(ReferenceEqualityComparer.Instance);
    private readonly ShaderLibrary library;
    private readonly Logger log;

    public GpuResources(ShaderLibrary library, Logger log)
    {
        this.library = library;
        this.log = log;
    }

    private readonly Queue<GpuShader> undrawn = new();

    /// <summary>Programs compiled so far (each one is a stall; the renderer spreads them out).</summary>
    public int Compiles { get; private set; }

    /// <summary>
    /// A compiled variant no draw has used yet, or false when none is left. The software rasterizer
    /// builds a program's code at its first draw; the renderer draws these once in a quiet frame.
    /// </summary>
    public bool TryTakeUndrawnVariant(out GpuShader gpu) => undrawn.TryDequeue(out gpu!);

    // Shaders with more features than this compile their variants only when a draw needs one.
    private const int EagerFeatures = 3;

    /// <summary>
    /// Compiles the rest of a shader's variants in the frame that first needs the shader, which
    /// is already a loading frame: a dissolve or a burn later finds its program ready.
    /// </summary>
    private void CompileOtherVariants(Engine.Rendering.Shader shader, bool wantInstanced, int except)
    {
        // The mesh the warming draw uses, uploaded now rather than in the quiet frame.
        GetMesh(PrimitiveMeshes.Cube);
        for (var v = 0; v <= shader.AllFeatures; v++)
        {
            if (v != (except & shader.AllFeatures) && GetShader(shader, wantInstanced, v) is { } gpu && ReferenceEquals(gpu.Source, shader))
            {
                undrawn.Enqueue(gpu);
            }
        }
    }

    public IEnumerable<GpuShader> AllShaders
    {
        get
        {
            foreach (var variants in plain.Values.Concat(instanced.Values))
            {
                foreach (var s in variants.Compiled)
                {
                    if (s is not null)
                    {
                        yield return s;
                    }
                }
            }
        }
    }

    public Raylib_cs.Mesh GetMesh(Engine.Rendering.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            return cached.Mesh;
        }

        if (cached.Mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(cached.Mesh);
        }

        var gpu = Upload(mesh);
        meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public Texture2D GetTexture(Engine.Rendering.Texture texture)
    {
        if (textures.TryGetValue(texture, out var cached) && cached.Version == texture.Version)
        {
            return cached.Texture;
        }

        if (cached.Texture.Id != 0)
        {
            Raylib.UnloadTexture(cached.Texture);
        }

        Texture2D gpu;
        if (texture.SourceFile is { } file)
        {
            gpu = Raylib.LoadTexture(file);
            if (gpu.Id == 0)
            {
                log.Error("Texture \"" + texture.Name + "\" could not be loaded from " + file);
            }
        }
        else
        {
            var bytes = new byte[texture.Width * texture.Height * 4];
            var pixels = texture.Pixels;
            for (var i = 0; i < pixels.Length; i++)
            {
                bytes[i * 4] = pixels[i].R8;
                bytes[(i * 4) + 1] = pixels[i].G8;
                bytes[(i * 4) + 2] = pixels[i].B8;
                bytes[(i * 4) + 3] = pixels[i].A8;
            }

            fixed (byte* p = bytes)
            {
                var id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }

        Raylib.SetTextureFilter(gpu, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>The shader with every feature compiled in (for callers that do not pick a variant).</summary>
    public GpuShader? GetShader(Engine.Rendering.Shader shader, bool wantInstanced) => GetShader(shader, wantInstanced, shader.AllFeatures);

    /// <summary>
    /// The compiled <paramref name="variant"/> of <paramref name="shader"/>, walking its fallback
    /// chain when it does not compile (a fallback compiles with all its features, since the
    /// variant's bits name this shader's); null when nothing does. Each variant compiles on first
    /// use and is kept.
    /// </summary>
    public GpuShader? GetShader(Engine.Rendering.Shader shader, bool wantInstanced, int variant)
    {
        var cache = wantInstanced ? instanced : plain;
        var first = false;
        if (!cache.TryGetValue(shader, out var variants))
        {
            variants = new Variants(shader.AllFeatures + 1);
            cache[shader] = variants;
            first = true;
        }

        variant &= shader.AllFeatures;
        if (variants.Tried[variant])
        {
            return variants.Compiled[variant];
        }

        var current = shader;
        var bits = variant;
        GpuShader? compiled = null;
        for (var depth = 0; current is not null && depth < 4; depth++)
        {
            Compiles++;
            compiled = GpuShader.Compile(current, wantInstanced, bits);
            if (compiled is not null)
            {
                break;
            }

            log.Error("Shader \"" + current.Name + "\" did not compile" + (wantInstanced ? " (instanced)" : "") + (bits == 0 ? "" : " with " + current.DefinesFor(bits).Replace("#define ", "").Replace('\n', ' ').Trim()) + (current.Fallback is null ? "" : "; falling back to \"" + current.Fallback + "\""));
            current = current.Fallback is { } next ? library.Find(next) : null;
            bits = current?.AllFeatures ?? 0;
        }

        variants.Tried[variant] = true;
        variants.Compiled[variant] = compiled;
        // A shader that fell back here would only fail and log again for each of its variants.
        if (first && compiled is not null && ReferenceEquals(compiled.Source, shader) && !shader.IsTransparent && shader.Features.Count <= EagerFeatures)
        {
            CompileOtherVariants(shader, wantInstanced, variant);
        }

        return compiled;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        foreach (var s in AllShaders)
        {
            s.Dispose();
        }

        meshes.Clear();
        textures.Clear();
        plain.Clear();
        instanced.Clear();
    }

    private sealed class Variants(int count)
    {
        public GpuShader?[] Compiled { get; } = new GpuShader?[count];
        public bool[] Tried { get; } = new bool[count];
    }

    private static Raylib_cs.Mesh Upload(Engine.Rendering.Mesh mesh)
    {
        var count = mesh.VertexCount;
        var gpu = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = mesh.Triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort))),
        };

        for (var i = 0; i < count; i++)
        {
            var v = mesh.Vertices[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            gpu.Vertices[i * 3] = v.X;
            gpu.Vertices[(i * 3) + 1] = v.Y;
            gpu.Vertices[(i * 3) + 2] = v.Z;
            gpu.Normals[i * 3] = n.X;
            gpu.Normals[(i * 3) + 1] = n.Y;
            gpu.Normals[(i * 3) + 2] = n.Z;
            gpu.TexCoords[i * 2] = uv.X;
            gpu.TexCoords[(i * 2) + 1] = uv.Y;
        }

        for (var i = 0; i < mesh.Triangles.Length; i++)
        {
            gpu.Indices[i] = mesh.Triangles[i];
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
