using Twofold.Engine;

// Saves preferences frame after frame, as the game does, until it is killed. After each commit that
// succeeded it prints "committed N"; the kill test then checks that every reported frame survived.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Twofold.PrefsChild <data directory>");
    return 2;
}

var log = new Log();
log.AddSink(new ConsoleLogSink());
using var store = new SqlitePreferenceStore(args[0], log);

// Carries on from the last frame a previous (killed) run saved.
int frame = store.GetInt("frame", 0);
while (true)
{
    frame++;
    store.SetInt("frame", frame);
    store.SetFloat("half", frame * 0.5f);
    store.SetString("label", $"frame {frame}");
    store.SetInt($"seen.{frame}", frame);
    store.Commit();
    if (store.HasPendingChanges) continue;
    Console.Out.WriteLine($"committed {frame}");
    Console.Out.Flush();
}
