namespace Platform.Modules;

/// <summary>The answer to registering a supplementary metadata image; 0 is success.</summary>
public enum MetadataImageResult
{
    /// <summary>The image was registered (or the same image was registered before).</summary>
    Ok = 0,

    /// <summary>The bytes are not a portable executable image.</summary>
    NotAnImage = 1,

    /// <summary>The image carries no assembly metadata.</summary>
    NoMetadata = 2,

    /// <summary>Another image with the same assembly name was registered before.</summary>
    ConflictingImage = 3,

    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    UnknownMode = 4,

    /// <summary>Consistent mode only: no assembly of that name is part of the app.</summary>
    NoMatchingAssembly = 5,
}
