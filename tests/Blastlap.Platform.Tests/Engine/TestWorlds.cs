/*
 * Builds worlds on a manual clock, 1/60 s a frame by default, that rethrow exceptions so failures
 * reach the test.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

internal static class TestWorlds
{
    public static World Make(float frameSeconds = 1f / 60f) => new(new ManualClock(frameSeconds)) { RethrowExceptions = true };

    public static void Steps(this World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step();
        }
    }
}
