using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game's entry for hosts: its scenes, the scene it starts in, and what it reports after a run.</summary>
public static class TwofoldGame
{
    /// <summary>The scene a fresh start opens.</summary>
    public const string StartScene = DemoScene.Name;

    /// <summary>Registers every scene of the game on a new world.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
    }

    /// <summary>Adds the game's own fields to the run summary line.</summary>
    public static void WriteSummary(World world, Utf8JsonWriter json)
    {
    }
}
