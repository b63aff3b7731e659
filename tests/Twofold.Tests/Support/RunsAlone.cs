namespace Twofold.Tests;

/// <summary>
/// Tests that count what a thread allocates through machinery the whole process shares (file
/// writes, buffers): beside other tests the count picks up a few kilobytes that are not the game's,
/// so these run on their own, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Alone";
}
