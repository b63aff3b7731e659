using System.Text;
using System.Text.Json;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Hosting;

/// <summary>The one JSON line printed after a run of a fixed number of frames.</summary>
public static class RunSummary
{
    public static string Format(int frames, double seconds, World world, PlayTally? tally = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", frames);
            json.WriteNumber("seconds", seconds);
            TwofoldGame.WriteSummary(world, json, tally);
            // The language the texts were shown in at the end: the settings' choice, else the system's.
            json.WriteString("language", Translations.Of(world).Language.Code);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
