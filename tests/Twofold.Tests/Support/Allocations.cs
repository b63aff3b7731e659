namespace Twofold.Tests;

/// <summary>
/// What a piece of code allocates once it runs steadily. The runtime itself now and then allocates
/// on a thread that calls into new code (its tiering of hot methods, under a busy machine), so one
/// round can show bytes the game never asked for; code that allocates on every call shows them in
/// every round, so the fewest bytes of a few rounds is the code's own.
/// </summary>
public static class Allocations
{
    public static long OfSteadyRounds(Action round, int rounds = 3)
    {
        round(); // the first round warms the code up
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
