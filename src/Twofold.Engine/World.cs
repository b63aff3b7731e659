namespace Twofold.Engine;

/// <summary>
/// One running engine: the scene tree, its clock, input, drawing, sound, stored preferences and
/// the services around them. A host (a window, the headless runner, a test) owns one and calls
/// <see cref="Step"/> once per frame.
/// </summary>
public sealed class World
{
    internal readonly List<SceneObject> Roots = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Animator> Animators = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly DrawList _drawList = new();
    private bool _drawListStale = true;

    // The world each flow of control runs for. It follows async code and threads started from a
    // flow, so two worlds driven side by side (parallel tests) each see their own.
    private static readonly AsyncLocal<World?> CurrentOfFlow = new();

    public World(WorldOptions options)
    {
        Log = options.Log ?? new Log();
        Screen = options.Screen;
        Languages = options.Languages;
        Window = options.Screen;
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Records = options.Records ?? new MemoryRecordLog();
        Hold = new ScreenHold(this);
        _audio = new HeldAudioOutput(options.Audio ?? new SilentAudioOutput(), Hold);
        Random = new RandomSource(options.Seed);
        VisualRandom = options.Seed is { } s ? new Random(s ^ 0x5eed) : new Random();
        Assets = new Assets(options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content"), options.AssetFiles);
        MainThread = new MainThreadQueue(Log);
        Application = new Application(this, options.Platform, options.ApplicationIdentifier, options.UrlOpener ?? new RecordingUrlOpener(),
                                      options.Clipboard ?? new RecordingClipboard(), MainThread, Log);
        Time = new Time();
        Input = new Input();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneRegistry(this);
        DrawBuilder = new DrawBuilder(this);
        Pointer = new PointerTargets(this);
        Focus = new Focus(this);
        Ads = options.Ads?.Invoke(this) ?? new LocalAdService(this, new LocalAdServiceOptions { Mode = options.AdMode, Seed = options.Seed });
        MakeCurrent();
    }

    /// <summary>
    /// The world the calling code runs for: the one made, stepped or told so last on this flow of
    /// control (a thread, or async code and the threads it starts), or null before any. The few
    /// static names the game keeps forward to it; all other code is handed its world.
    /// </summary>
    public static World? Current => CurrentOfFlow.Value;

    /// <summary>The current world; fails with a clear message when none runs on this flow.</summary>
    public static World RequireCurrent() =>
        CurrentOfFlow.Value ?? throw new InvalidOperationException("No world runs on this thread, so the game's static names have nothing to forward to.");

    /// <summary>Makes this the world of the calling flow of control (see <see cref="Current"/>).</summary>
    public void MakeCurrent()
    {
        // Setting it costs an allocation; a frame of the world already current costs nothing.
        if (CurrentOfFlow.Value != this) CurrentOfFlow.Value = this;
    }

    public Log Log { get; }

    /// <summary>The languages the player's system asks for, most wanted first (see <see cref="WorldOptions.Languages"/>).</summary>
    public IReadOnlyList<string> Languages { get; }

    private static readonly Func<string, string> AsWritten = static text => text;

    /// <summary>
    /// The text the player reads for one of the engine's own English texts (the test ad's words):
    /// the game hands its catalogue over here when it starts and at each change of language; until
    /// then the English stands as it is.
    /// </summary>
    public Func<string, string> Translate { get; private set; } = AsWritten;

    /// <summary>Raised after <see cref="Translate"/> changed: what shows the engine's texts writes them again.</summary>
    public event Action? TranslateChanged;

    /// <summary>Shows the engine's texts through another catalogue from now on (null: English as written).</summary>
    public void UseTranslation(Func<string, string>? translate)
    {
        Translate = translate ?? AsWritten;
        TranslateChanged?.Invoke();
    }

    /// <summary>
    /// How wide a text is at a text size, in the picture's pixels, as far as laying it out goes (a
    /// label of more lines breaks a long one by it). The game hands in its own estimate for its
    /// font; until then every letter counts as six tenths of the size.
    /// </summary>
    public Func<string, float, float> MeasureText { get; set; } = static (text, size) => text.Length * size * 0.6f;

    /// <summary>The virtual screen the game lays its picture out on, in pixels; the host fits it into its window.</summary>
    public ScreenSize Screen { get; private set; }

    /// <summary>The host's window in real pixels; a host without one reports the virtual screen's size.</summary>
    public ScreenSize Window { get; private set; }

    /// <summary>Raised, at once, when the host's window takes another size.</summary>
    public event Action? WindowChanged;

    /// <summary>Tells the world the window's size now; nothing happens while it stays the same.</summary>
    public void SetWindow(ScreenSize window)
    {
        if (window == Window || window.Width <= 0 || window.Height <= 0) return; // a minimised window keeps the layout it had
        Window = window;
        WindowChanged?.Invoke();
    }

    /// <summary>How many times its own size every label's text is drawn (the player's text size); 1 unless set.</summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A text scale is a positive number.");
            _textScale = value;
        }
    }

    private float _textScale = 1f;

    /// <summary>Lays the picture out on another virtual screen from the next draw list on.</summary>
    public void SetScreen(ScreenSize screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0) throw new ArgumentOutOfRangeException(nameof(screen), "A screen has a size.");
        if (screen == Screen) return;
        Screen = screen;
        _drawListStale = true;
    }
    public IPreferenceStore Preferences { get; }

    /// <summary>The record of past games, kept apart from the preferences.</summary>
    public IRecordLog Records { get; }

    private readonly HeldAudioOutput _audio;

    public IAudioOutput Audio => _audio;

    /// <summary>The volume of every sound the game plays, 0 to 1 (the player's setting).</summary>
    public float Volume
    {
        get => _audio.Volume;
        set => _audio.Volume = Mathf.Clamp01(value);
    }
    public RandomSource Random { get; }

    /// <summary>Randomness for looks only (particles), kept apart from the game's draws.</summary>
    public Random VisualRandom { get; }

    public Assets Assets { get; }
    public Application Application { get; }
    public MainThreadQueue MainThread { get; }
    public Time Time { get; }
    public Input Input { get; }
    public SceneRegistry Scenes { get; }
    public PointerTargets Pointer { get; }

    /// <summary>The control that keys and pads act on.</summary>
    public Focus Focus { get; }

    /// <summary>The full-screen overlays (ads) that hold the game still while they are up.</summary>
    public ScreenHold Hold { get; }

    /// <summary>The two ad services: the local test service unless the host gives others.</summary>
    public IAdServices Ads { get; }

    /// <summary>
    /// The game's own state for this world, whatever the game keeps there. The engine never looks
    /// inside; a new world starts with none.
    /// </summary>
    public object? Game { get; set; }

    // The world's parts, one object of each type, made on the first ask.
    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>
    /// The world's one object of type T, made on the first ask: state that pieces of the game keep
    /// per world beside its context (listeners of a static event, the panels showing).
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out object? part)) return (T)part;
        var made = new T();
        _parts.Add(typeof(T), made);
        return made;
    }

    /// <summary>
    /// What the last frame shows, built when first read after the frame: the window reads it
    /// every frame, tests when they look, and a run without a window never builds it.
    /// </summary>
    public DrawList DrawList
    {
        get
        {
            if (_drawListStale)
            {
                _drawListStale = false;
                DrawBuilder.Build(_drawList);
            }
            return _drawList;
        }
    }

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    internal DelayedCalls DelayedCalls { get; }
    internal DrawBuilder DrawBuilder { get; }

    /// <summary>The first active camera, through which world items are drawn and pointers mapped.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Scaled time moves: the time scale is above 0 and no overlay holds the game.</summary>
    public bool ScaledTimeMoves => Time.TimeScale > 0f && !Hold.IsHeld;

    /// <summary>
    /// When the picture may next change with no new input, on the real clock
    /// (<see cref="Time.UnscaledTime"/>), read between frames: now or earlier while anything runs
    /// frame by frame (work posted from another thread, input waiting, a pointer held down, a
    /// routine stepping every frame, an animation controller playing, a behaviour that moves, one
    /// still to take its first run); the time the first timer comes due (a routine's wait, a
    /// delayed call, a behaviour's own) while only timers wait; PositiveInfinity when nothing
    /// changes until input comes. A window stops painting a still picture until then.
    /// </summary>
    public double NextChangeAt
    {
        get
        {
            const double now = double.NegativeInfinity;
            if (MainThread.Pending > 0 || Input.PendingEvents.Length > 0 || Input.HasPointerActivity) return now;
            if (_pendingDestroy.Count > 0 || Scenes.HasPendingLoad) return now;
            bool moves = ScaledTimeMoves;
            for (int i = 0; i < Animators.Count; i++)
                if (Animators[i].IsMoving(moves)) return now;
            double next = Lifecycle.NextChangeAt(moves);
            double scaled = Math.Min(Routines.NextResumeTime(), DelayedCalls.NextDue());
            if (scaled == double.NegativeInfinity) return now;
            // A scaled wait comes due only while scaled time moves, at the speed it moves.
            if (moves && scaled < double.PositiveInfinity)
                next = Math.Min(next, Time.UnscaledTime + Math.Max(0.0, scaled - Time.ScaledTime) / Time.TimeScale);
            return next <= Time.UnscaledTime ? now : next;
        }
    }

    /// <summary>Number of routines still running, for tests and diagnostics.</summary>
    public int RunningRoutines => Routines.Count;

    /// <summary>
    /// One frame, in this order:
    /// 1. the clock advances (scaled time stands still while an overlay holds the game);
    /// 2. work posted from other threads runs;
    /// 3. the input of the frame is fixed, clicks on controls are delivered and the control under the
    ///    mouse is found; the pointer moving onto a control brings the focus there; an overlay that
    ///    holds the game hears the keys, and the rest of the frame hears none of that input;
    /// 4. fixed steps (zero or more, from the scaled clock), then first runs and frame ticks of active behaviours;
    /// 5. animation controllers advance;
    /// 6. stepped routines resume;
    /// 7. delayed calls that are due run;
    /// 8. objects destroyed during the frame go;
    /// 9. a scene load asked for during the frame happens, and overlays stay on top of it;
    /// 10. the preference store and the record log commit the frame's writes;
    /// 11. the frame is done: its draw list and its control boxes are built when first asked for.
    /// The control boxes of a frame with pointer input are taken before step 1, as the last frame left them.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        Pointer.FrameStarting();
        Time.BeginFrame(deltaSeconds, Hold.IsHeld);
        MainThread.RunPending();
        Input.BeginFrame();
        bool heldBeforeClicks = Hold.IsHeld;
        Pointer.DispatchClicks();
        Pointer.UpdateHover();
        Focus.FollowPointer();
        // The keys of the frame that brought an overlay up are not its own.
        if (heldBeforeClicks && Hold.IsHeld) Hold.HearKeys();
        // The click (or key) that closes an overlay is the overlay's, not the game's.
        if (heldBeforeClicks || Hold.IsHeld) Input.HideFromGame();
        Lifecycle.RunFixedSteps(Time.FixedStepsThisFrame);
        Lifecycle.RunFrameTicks();
        AdvanceAnimators();
        Routines.ResumeAll();
        DelayedCalls.RunDue();
        FlushDestroyed();
        Scenes.ApplyPendingLoad();
        Hold.KeepOnTop();
        CommitPreferences();
        _drawListStale = true;
        Pointer.FrameEnded();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        Roots.Add(obj);
        if (parent is not null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>
    /// Runs a builder whose new components are created only when it returns, in the order they
    /// were added: scenes and templates set up every field before any creation hook runs.
    /// </summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBuild();
        try { build(); }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Keeps a root object (and its children) when another scene is loaded.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys an object or component at the end of this frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys an object or component after some seconds of scaled time.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        DelayedCalls.Schedule(null, "Destroy", () => Destroy(obj), delaySeconds);
    }

    /// <summary>Destroys an object or component now: its hooks run inside this call.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject so: Lifecycle.DestroyObject(so); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
        }
    }

    /// <summary>Logs an exception that escaped game code, with the behaviour's type and object name.</summary>
    public void ReportError(Component where, string what, Exception ex)
    {
        string objectName = where.IsDestroyed ? "(destroyed)" : SafeName(where);
        Log.Error($"{what} of {where.GetType().Name} on '{objectName}' failed: {ex}");
    }

    private static string SafeName(Component c)
    {
        try { return c.SceneObject.Name; }
        catch (InvalidOperationException) { return "(detached)"; }
    }

    private void AdvanceAnimators()
    {
        for (int i = 0; i < Animators.Count; i++) Animators[i].Advance();
    }

    private void FlushDestroyed()
    {
        // Destroy hooks may destroy more; those go in this same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        Lifecycle.Compact();
    }

    private void CommitPreferences()
    {
        try { Preferences.Commit(); }
        catch (Exception ex) { Log.Error($"Saving preferences failed: {ex.Message}"); }
        // Apart, so that a fault in one never keeps the other from saving.
        try { Records.Commit(); }
        catch (Exception ex) { Log.Error($"Saving the game records failed: {ex.Message}"); }
    }
}
