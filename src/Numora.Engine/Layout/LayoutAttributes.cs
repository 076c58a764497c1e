namespace Numora.Engine.Layout;

/// <summary>
/// A script's reference that a layout may leave out: the script copes without it, or finds or makes it
/// itself. Every other reference of a script built from a layout must be given there.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalAttribute : Attribute;

/// <summary>A non-public field or property that layouts may set; without it only public members are.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayoutFieldAttribute : Attribute;

/// <summary>
/// A script's field or property filled from the app's <see cref="Numora.Engine.Core.Dependencies"/> (and the
/// scene's argument) when a layout builds the script, before it wakes. One nothing provides fails the load,
/// unless it is also <see cref="OptionalAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ResolvedAttribute : Attribute;
