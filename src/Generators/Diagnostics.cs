/*
 * Error descriptors for misuse of the configuration attributes, each reported as an error and
 * enabled by default. ConfigList.Of creates diagnostics from the first two, and its arguments fill
 * the message placeholders by position, so their order must follow the format.
 */
using Microsoft.CodeAnalysis;

namespace TwinThrottle.Generators;

internal static class Diagnostics
{
    private const string Category = "TwinThrottle.Components";

    /// <summary>
    /// Reported just for a field marked [Configurable]; a public field of an unsupported type
    /// without the attribute is left out silently.
    /// </summary>
    public static readonly DiagnosticDescriptor NotConfigurableType = new(
        "TT0001", "Field type cannot be configured",
        "{0}.{1}: fields of type {2} cannot be configured", Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// A field that exists but is static, read-only or of an unsupported type also counts as
    /// unknown here.
    /// </summary>
    public static readonly DiagnosticDescriptor NoAnchor = new(
        "TT0002", "Numbered fields placed after an unknown field",
        "{0}: the fields {1}.. are placed after '{2}', which is no configurable field of the class", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotPartial = new(
        "TT0003", "Type must be partial",
        "{0} must be declared partial: {1}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NoAccessor = new(
        "TT0004", "Indexed accessor not declared",
        "{0}: declare the indexed accessor '{1}' as a partial method taking (int row, int number) or (int number)", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadFamily = new(
        "TT0005", "Numbered fields of a type that cannot be configured",
        "{0}: the configurable fields {1}.. are of type {2}, which cannot be configured", Category, DiagnosticSeverity.Error, true);
}
