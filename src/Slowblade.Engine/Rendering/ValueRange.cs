namespace Slowblade.Engine.Rendering;

/// <summary>A constant (min = max) or a uniform random pick between two values.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public ValueRange(float constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ValueRange(float constant) => new(constant);

    public float Pick(float t01) => Min + ((Max - Min) * t01);
}
