namespace Tarn;

// Where the start-up sequence stands.
internal enum BootStage
{
    Created = 0,
    ConsentShown = 1,
    Running = 2,
    ClientTooOld = 3,
    ContentFailed = 4,
    ModulesFailed = 5,
    LaunchFailed = 6,
    Launched = 7,
}
