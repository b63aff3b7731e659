using System.Collections;
using Twofold.Engine;

namespace Twofold.Tests;

/// <summary>A behaviour that writes down every lifecycle call it gets, into a list it may share.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Calls { get; set; } = new();
    public Action? Tick { get; set; }

    private string Tag => Name;

    protected override void OnCreated() => Calls.Add($"{Tag}:created");
    protected override void OnFirstRun() => Calls.Add($"{Tag}:first");
    protected override void OnEnabled() => Calls.Add($"{Tag}:enabled");
    protected override void OnDisabled() => Calls.Add($"{Tag}:disabled");
    protected override void OnDestroyed() => Calls.Add($"{Tag}:destroyed");

    protected override void OnFrameTick()
    {
        Calls.Add($"{Tag}:tick");
        Tick?.Invoke();
    }

    public static IEnumerator Steps(List<string> log, params object?[] yields)
    {
        for (int i = 0; i < yields.Length; i++)
        {
            log.Add($"step{i}");
            yield return yields[i];
        }
        log.Add("end");
    }
}

/// <summary>A behaviour with no hooks of its own, to own routines and delayed calls.</summary>
internal sealed class Owner : Behaviour
{
}
