namespace Twofold.Engine;

/// <summary>
/// A button's click handlers. Handlers bound by the scene stay for the button's life; handlers
/// added at run time can all be removed at once without touching the scene's.
/// </summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _sceneHandlers = new();
    private readonly List<Action> _runtimeHandlers = new();

    /// <summary>Binds a handler as part of building the scene.</summary>
    public void AddSceneHandler(Action handler) => _sceneHandlers.Add(handler);

    public void AddListener(Action handler) => _runtimeHandlers.Add(handler);

    public void RemoveListener(Action handler) => _runtimeHandlers.Remove(handler);

    /// <summary>Removes every handler added at run time; the scene's stay.</summary>
    public void RemoveAllListeners() => _runtimeHandlers.Clear();

    internal void Invoke(Button button)
    {
        // Copies: a handler may add or remove handlers while the click is being delivered.
        foreach (var h in _sceneHandlers.ToArray()) Guarded(button, h);
        foreach (var h in _runtimeHandlers.ToArray()) Guarded(button, h);
    }

    private static void Guarded(Button button, Action handler)
    {
        try { handler(); }
        catch (Exception ex) { button.World.ReportError(button, $"click handler {handler.Method.Name}", ex); }
    }
}
