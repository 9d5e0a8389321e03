using System.Runtime.CompilerServices;

namespace Brightward.DevServices.Tests;

static class TestThreadPool
{
    // Test classes run in parallel, each with services of its own in this process, and SQLite writes wait for the
    // one writer on a pool thread; with the pool's default minimum a busy machine starves those requests for tens of
    // seconds while the runtime adds threads one by one.
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
