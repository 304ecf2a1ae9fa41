using System.Runtime;

namespace Tessoria;

/// <summary>
/// The runtime's record of the methods a start compiles, kept in the data folder. Each start hands the last
/// one's record to spare cores, which compile those methods ahead while the main thread makes the window
/// and its GL device, and writes its own record for the next start as the process ends. A build compiled
/// ahead of time (the published game) has little left to record. A missing, stale or damaged record only
/// means that start compiles as it goes: the runtime checks each module of the record against the one
/// loaded and skips what does not match or does not read.
/// </summary>
internal static class StartProfile
{
    public const string FILE_NAME = "start.jitprofile";

    /// <summary>Starts recording into, and replaying from, the record in <paramref name="folder"/> (which must exist).</summary>
    public static void Begin(string folder)
    {
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FILE_NAME);
    }
}
