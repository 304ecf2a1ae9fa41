using System.Runtime.CompilerServices;

namespace Tessoria.Tests.Support;

/// <summary>
/// Test classes run side by side, and many of them wait (a frame loop, a child process, a reply) while the
/// servers they talk to (the ads server, local HTTP pages) answer on the same process's thread pool. With
/// the pool's default floor of one thread a core, those answers queue behind the waiting tests and a game
/// in a window meets a late banner; a higher floor starts threads for them at once.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
