namespace Zephyrdune.Platform.Dependencies;

/// <summary>The answer of the cloud platform's dependency check: available, or why not.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the cloud platform needs is on the device.</summary>
    Available,

    /// <summary>A needed service is missing.</summary>
    Missing,

    /// <summary>A needed service is too old and must be updated.</summary>
    Outdated,

    /// <summary>A needed service is switched off.</summary>
    Disabled,

    /// <summary>Another reason.</summary>
    Other,
}
