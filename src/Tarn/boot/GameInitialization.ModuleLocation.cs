// Where the boot looks for the code module, for the line that reports it missing.
public partial class GameInitialization
{
    /// <summary>The code module's location in the content, or null before the settings asset is set.</summary>
    internal string? CodeModuleLocation => hotFixInitData?.HotFixDllKey;
}
