/*
 * Selects which BackendParameter value LocalAnalyticsBackend writes; None becomes a JSON null.
 */
namespace Morvo.HyperCasual.Reporting;

public enum BackendParameterKind
{
    None,
    Text,
    Number,
    Integer,
}
