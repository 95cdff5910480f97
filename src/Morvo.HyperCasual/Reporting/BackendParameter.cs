namespace Morvo.HyperCasual.Reporting;

/// <summary>A parameter as the back end takes it: a name and a text, a double or a 64-bit integer.</summary>
public readonly struct BackendParameter
{
    private BackendParameter(string name, BackendParameterKind kind, string? text, double number, long integer)
    {
        Name = name;
        Kind = kind;
        Text = text;
        Number = number;
        Integer = integer;
    }

    public string Name { get; }
    public BackendParameterKind Kind { get; }
    public string? Text { get; }
    public double Number { get; }
    public long Integer { get; }

    public static BackendParameter FromText(string name, string value) => new(name, BackendParameterKind.Text, value, 0d, 0L);

    public static BackendParameter FromNumber(string name, double value) => new(name, BackendParameterKind.Number, null, value, 0L);

    public static BackendParameter FromInteger(string name, long value) => new(name, BackendParameterKind.Integer, null, 0d, value);

    /// <summary>The empty entry a value with no conversion leaves.</summary>
    public static BackendParameter Empty(string name) => new(name, BackendParameterKind.None, null, 0d, 0L);
}
