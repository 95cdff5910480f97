/*
 * Carries one install's attribution as values fixed at initialization and renders them as text for
 * the log. AttributionWrapper.OnAttributionChanged copies a reported instance property by property
 * and logs the copy through ToString, so a new property has to be added in both places.
 */
using System.Globalization;
using System.Text;

namespace Morvo.HyperCasual.Reporting;

public sealed partial class AttributionWrapper
{
    /// <summary>What the attribution SDK knows about where this install came from. <see cref="AdId"/> is never filled from it.</summary>
    public sealed class AttributionInfo
    {
        /// <summary>
        /// Left unset in the copy OnAttributionChanged keeps, so its logged line has a label and no
        /// value.
        /// </summary>
        public string? AdId { get; init; }
        public string? Network { get; init; }
        public string? AdGroup { get; init; }
        public string? Campaign { get; init; }
        public string? Creative { get; init; }
        public string? ClickLabel { get; init; }
        public string? TrackerName { get; init; }
        public string? TrackerToken { get; init; }
        public string? CostType { get; init; }
        public double? CostAmount { get; init; }
        public string? CostCurrency { get; init; }
        public string? FbInstallReferrer { get; init; }

        public override string ToString()
        {
            var text = new StringBuilder("[AttributeionInfo]\n");
            Line(text, "AdId", AdId);
            Line(text, "Network", Network);
            Line(text, "AdGroup", AdGroup);
            Line(text, "Campaign", Campaign);
            Line(text, "Creative", Creative);
            Line(text, "ClickLabel", ClickLabel);
            Line(text, "TrackerName", TrackerName);
            Line(text, "TrackerToken", TrackerToken);
            Line(text, "CostType", CostType);
            // A missing cost prints as 0, just like a reported zero; the invariant culture keeps
            // 1.5 from becoming 1,5.
            Line(text, "CostAmount", (CostAmount ?? 0d).ToString(CultureInfo.InvariantCulture));
            Line(text, "CostCurrency", CostCurrency);
            Line(text, "FbInstallReferrer", FbInstallReferrer);
            return text.ToString();
        }

        /// <summary>
        /// Appending null adds nothing, so an absent value still gets its labelled line.
        /// </summary>
        private static void Line(StringBuilder text, string name, string? value) => text.Append('\t').Append(name).Append(": ").Append(value).Append('\n');
    }
}
