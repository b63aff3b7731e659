namespace Twofold.Engine;

/// <summary>
/// Static game state (manager instances, static events) outlives scene loads but not a host: each
/// new world resets everything registered here, so one test never sees the last one's managers.
/// Classes register their reset in their static constructor.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] copy;
        lock (Resets) copy = Resets.ToArray();
        foreach (var reset in copy) reset();
    }
}
