using System.Globalization;

namespace Morvo.HyperCasual.Reporting;

public sealed partial class Analytics
{
    /// <summary>One event parameter. String values are never absent and at most <see cref="MaxStringLength"/> UTF-16 units.</summary>
    public readonly struct Param
    {
        public const int MaxStringLength = 99;

        public Param(ParamType type, long value)
        {
            Type = type;
            ValueType = ValueType.Int;
            IntValue = value;
        }

        public Param(ParamType type, double value)
        {
            Type = type;
            ValueType = ValueType.Float;
            FloatValue = value;
        }

        public Param(ParamType type, string? value)
        {
            Type = type;
            ValueType = ValueType.String;
            StringValue = Cut(value);
        }

        public Param(string customName, long value)
            : this(ParamType.Custom, value)
        {
            CustomName = customName;
        }

        public Param(string customName, double value)
            : this(ParamType.Custom, value)
        {
            CustomName = customName;
        }

        public Param(string customName, string? value)
            : this(ParamType.Custom, value)
        {
            CustomName = customName;
        }

        public ParamType Type { get; }
        public ValueType ValueType { get; }
        public string? CustomName { get; }
        public long IntValue { get; }
        public double FloatValue { get; }
        public string? StringValue { get; }

        /// <summary>The custom name, else the name of <see cref="Type"/>.</summary>
        public string Name => CustomName ?? Type.ToString();

        /// <summary>
        /// Absent becomes ""; a longer text keeps its first 99 units, or 98 when the 99th would
        /// be the first half of a surrogate pair, so the cut never leaves malformed text.
        /// </summary>
        public static string Cut(string? value)
        {
            if (value is null)
            {
                return "";
            }

            if (value.Length <= MaxStringLength)
            {
                return value;
            }

            var length = char.IsHighSurrogate(value[MaxStringLength - 1]) ? MaxStringLength - 1 : MaxStringLength;
            return value[..length];
        }

        public override string ToString() => ValueType switch
        {
            ValueType.Int => IntValue.ToString(CultureInfo.InvariantCulture),
            ValueType.Float => FloatValue.ToString(CultureInfo.InvariantCulture),
            _ => StringValue ?? "",
        };
    }
}
