using System.Reflection;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

/// <summary>
/// State lives on the world: no static field of the engine, the game or the desktop program may be
/// written after start, except the few below, each for a reason outside any one world.
/// </summary>
public class MutableStaticTests
{
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Twofold.Engine.FileProbe._statxMissing"] = "whether the system has statx at all: a fact of the process",
        ["Twofold.Desktop.DisplayProbe._x11"] = "the X library, opened once for the process",
        ["Twofold.Desktop.DisplayProbe._connection"] = "the native X display connection of the process",
        ["Twofold.Desktop.DisplayProbe._close"] = "the native X close function",
        ["Twofold.Desktop.DisplayProbe._early"] = "the display check started at launch, before any world",
        ["Twofold.Desktop.NativeAudioNoise._silenced"] = "the native audio library's stderr, silenced once for the process",
        ["Twofold.Desktop.RaylibLog._log"] = "raylib's one native log callback for the process",
    };

    [Fact]
    public void No_static_field_is_written_after_start_beyond_the_listed_native_and_process_facts()
    {
        var found = new[] { typeof(World).Assembly, typeof(TwofoldGame).Assembly, typeof(Program).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.Name.Contains('<')) // the compiler's caches of method delegates
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly)
                .Select(f => $"{t.FullName}.{f.Name}"))
            .ToList();
        Assert.Equal([], found.Where(name => !Allowed.ContainsKey(name)).ToArray());
        Assert.Equal([], Allowed.Keys.Where(name => !found.Contains(name)).ToArray()); // a mended one leaves the list
    }
}
