using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// The property store behind materials and property blocks: a short list searched by id.
/// Setting a property that is already there allocates nothing; vector arrays are copied into a
/// buffer kept for the property.
/// </summary>
public sealed class PropertySheet
{
    private PropertyValue[] values = new PropertyValue[4];

    public int Count { get; private set; }

    /// <summary>Grows with every change, so the renderer can tell when to re-upload.</summary>
    public int Version { get; private set; }

    public ref readonly PropertyValue this[int index] => ref values[index];

    public void SetFloat(int id, float value) => Slot(id, ShaderUniformType.Float).Vector = new Vector4(value, 0f, 0f, 0f);

    public void SetInt(int id, int value) => Slot(id, ShaderUniformType.Int).Vector = new Vector4(value, 0f, 0f, 0f);

    public void SetVector(int id, Vector4 value) => Slot(id, ShaderUniformType.Vector4).Vector = value;

    public void SetColor(int id, Color value) => Slot(id, ShaderUniformType.Vector4).Vector = value.ToVector4();

    public void SetTexture(int id, Texture? value) => Slot(id, ShaderUniformType.Texture).Texture = value;

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> items)
    {
        ref var slot = ref Slot(id, ShaderUniformType.Vector4);
        if (slot.Array is null || slot.Array.Length < items.Length)
        {
            slot.Array = new Vector4[Math.Max(items.Length, 4)];
        }

        items.CopyTo(slot.Array);
        slot.ArrayCount = items.Length;
    }

    public bool TryGet(int id, out PropertyValue value)
    {
        var i = IndexOf(id);
        value = i >= 0 ? values[i] : default;
        return i >= 0;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public float GetFloat(int id) => TryGet(id, out var v) ? v.Vector.X : 0f;

    public int GetInt(int id) => TryGet(id, out var v) ? (int)v.Vector.X : 0;

    public Vector4 GetVector(int id) => TryGet(id, out var v) ? v.Vector : Vector4.Zero;

    public Color GetColor(int id) => TryGet(id, out var v) ? Color.FromVector4(v.Vector) : Color.Clear;

    public Texture? GetTexture(int id) => TryGet(id, out var v) ? v.Texture : null;

    public void Clear()
    {
        Array.Clear(values, 0, Count);
        Count = 0;
        Version++;
    }

    /// <summary>
    /// Makes this sheet hold what <paramref name="other"/> holds. Vector arrays are copied into the
    /// buffers this sheet already has where they fit, so a block read, changed and written back
    /// every frame allocates nothing once warm.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        if (ReferenceEquals(other, this))
        {
            return;
        }

        if (values.Length < other.Count)
        {
            Array.Resize(ref values, other.Count);
        }

        for (var i = 0; i < other.Count; i++)
        {
            var buffer = values[i].Array;
            values[i] = other.values[i];
            if (values[i].Array is { } source)
            {
                if (buffer is null || buffer.Length < source.Length)
                {
                    buffer = new Vector4[source.Length];
                }

                source.CopyTo(buffer, 0);
                values[i].Array = buffer;
            }
        }

        if (Count > other.Count)
        {
            Array.Clear(values, other.Count, Count - other.Count);
        }

        Count = other.Count;
        Version++;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < Count; i++)
        {
            if (values[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private ref PropertyValue Slot(int id, ShaderUniformType kind)
    {
        Version++;
        var i = IndexOf(id);
        if (i < 0)
        {
            if (Count == values.Length)
            {
                Array.Resize(ref values, Count * 2);
            }

            i = Count++;
            values[i].Id = id;
        }

        values[i].Kind = kind;
        return ref values[i];
    }
}
