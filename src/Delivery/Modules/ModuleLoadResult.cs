namespace Delivery.Modules;

/// <summary>Outcome of registering or loading one module image; every value but <see cref="Ok"/> means nothing was loaded.</summary>
public enum ModuleLoadResult
{
    Ok = 0,

    /// <summary>The catalog records no SHA-256 for the image, so it cannot be trusted.</summary>
    NoRecordedHash = 1,

    /// <summary>The image's SHA-256 differs from the one its catalog records.</summary>
    HashMismatch = 2,

    /// <summary>The bytes are not a module image with metadata.</summary>
    BadImage = 3,

    /// <summary>A module of the same name is already registered or loaded.</summary>
    AlreadyLoaded = 4,

    /// <summary>The runtime refused the image (for example a missing dependency).</summary>
    LoadFailed = 5,
}
