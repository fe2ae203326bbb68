/*
 * Makes worlds that run on a manual clock and rethrow exceptions, so a failure inside a step
 * reaches the test.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

internal static class Worlds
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
