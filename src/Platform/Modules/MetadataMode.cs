namespace Platform.Modules;

/// <summary>How a supplementary metadata image must relate to the app's own precompiled assemblies.</summary>
public enum MetadataMode
{
    /// <summary>The image must describe an assembly that the app holds.</summary>
    Consistent = 1,

    /// <summary>The image may hold more than the app's code uses, and need not match a loaded assembly.</summary>
    SuperSet = 2,
}
