namespace Tarn;

/// <summary>Answer of the code-module loader to a metadata image.</summary>
internal enum ModuleLoadCode
{
    OK = 0,
    BadImageFormat = 1,
    NotManagedImage = 2,
}
