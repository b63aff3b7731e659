using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The base of every screen and popup. A panel is shown by switching its object on and playing
/// "Show", and hidden by playing "Hide" and switching its object off at the end. Its companion
/// objects go on and off with it.
/// </summary>
public class ShowHidable : Behaviour, IShowHideable
{
    public static readonly int SHOW_HASH = Animator.StringToHash("Show");
    public static readonly int HIDE_HASH = Animator.StringToHash("Hide");

    // An animation counts as done a little before its very end, as frame steps rarely land on 1.
    private const float DoneAt = 0.99f;

    /// <summary>The panel's animator; without one the panel shows and hides at once.</summary>
    public Animator? anim;

    /// <summary>The veil an overlay panel stands on, behind its content; null for a panel without one.</summary>
    internal Image? Dimmer { get; set; }

    /// <summary>Objects switched on and off together with the panel.</summary>
    public List<SceneObject> dependObjects = new();

    protected ShowState currentShowState = ShowState.Hide;

    // The runner waiting for the current animation; a newer Show or Hide replaces it.
    private SimpleCoroutine? _waiting;

    // Whether the world's screen stack follows this panel yet; it starts to at the first switch.
    private bool _stacked;

    /// <summary>Raised with the panel and its new visibility when the panel switches its object on or off.</summary>
    public event Action<IShowHideable, bool>? ShowStateChanged;

    /// <summary>The panel object's own active flag, whatever its parents' flags are.</summary>
    public bool Showing
    {
        get => SceneObject.ActiveSelf;
        protected set
        {
            if (SceneObject.ActiveSelf == value) return;
            JoinStack();
            SceneObject.SetActive(value);
            ShowStateChanged?.Invoke(this, value);
        }
    }

    /// <summary>
    /// The show state. Writing it switches the object on for the two show states and off for Hide,
    /// before the new state is stored; HideAnimation never changes the flag.
    /// </summary>
    public ShowState CurrentShowState
    {
        get => currentShowState;
        protected set
        {
            if (value == currentShowState) return;
            if ((value is ShowState.ShowAnimation or ShowState.Show) && !Showing) Showing = true;
            else if (value == ShowState.Hide && Showing) Showing = false;
            currentShowState = value;
        }
    }

    /// <summary>Shows the panel; completed runs once it is fully shown. Fails when the panel's object is already on.</summary>
    public virtual void Show(bool animate, Action? completed)
    {
        if (Showing) throw new InvalidOperationException();
        CancelWaiting();
        // A panel switched off by other means mid-show still reads ShowAnimation, so switch it on
        // here rather than rely on the state changing.
        Showing = true;
        CurrentShowState = ShowState.ShowAnimation;
        LetPointerThrough(false);
        if (CanAnimate(animate))
        {
            anim!.FadeOnly = PlayerSettings.Of(World).ReducedMotion;
            anim.Play(SHOW_HASH);
            WaitFor(SHOW_HASH, () => ShowCompleted(completed));
        }
        else
        {
            ShowCompleted(completed);
        }
    }

    /// <summary>Hides the panel; completed runs once it is hidden. Fails when the panel's object is already off.</summary>
    public virtual void Hide(bool animate, Action? completed)
    {
        if (!Showing) throw new InvalidOperationException();
        CancelWaiting();
        CurrentShowState = ShowState.HideAnimation;
        // On its way out the panel shows still, but a click is meant for what lies beneath.
        LetPointerThrough(true);
        if (CanAnimate(animate))
        {
            anim!.FadeOnly = PlayerSettings.Of(World).ReducedMotion;
            anim.Play(HIDE_HASH);
            WaitFor(HIDE_HASH, () => HideCompleted(completed));
        }
        else
        {
            HideCompleted(completed);
        }
    }

    private void LetPointerThrough(bool through)
    {
        if (GetComponent<UiGroup>() is { } group) group.BlocksPointer = !through;
    }

    /// <summary>For buttons: hides with the animation.</summary>
    public void Exit() => Hide(true, null);

    protected virtual void OnShowCompleted()
    {
    }

    protected virtual void OnHideCompleted()
    {
    }

    // Panels that override the two hooks below call the base, or their companions stay as they were.
    protected override void OnEnabled()
    {
        // A panel made showing joins the stack without ever switching on.
        JoinStack();
        ShowingScreens.Of(World).Join(this);
        foreach (var obj in dependObjects)
        {
            if (obj.IsAlive()) obj.SetActive(true);
            else World.Log.Warning($"Panel '{Name}' has an empty companion entry.");
        }
    }

    protected override void OnDisabled()
    {
        // Companions may already be gone when the scene unloads.
        foreach (var obj in dependObjects)
            if (obj.IsAlive()) obj.SetActive(false);
    }

    private void JoinStack()
    {
        if (_stacked) return;
        _stacked = true;
        ShowStateChanged += ShowingScreens.Of(World).Follow;
    }

    // The wait runs on the panel, so it needs the panel running; a panel under a switched-off
    // parent could never finish its animation, so it shows or hides at once instead.
    private bool CanAnimate(bool animate) => animate && anim.IsAlive() && IsActiveAndEnabled;

    private void WaitFor(int stateHash, Action done)
    {
        var runner = SimpleCoroutine.Create(SceneObject, autoDestruct: true);
        _waiting = runner;
        runner.WaitUntil(() => Reached(stateHash), () =>
        {
            if (_waiting == runner) _waiting = null;
            done();
        });
    }

    private bool Reached(int stateHash)
    {
        if (!anim.IsAlive()) return false;
        var info = anim.GetCurrentStateInfo(0);
        return info.ShortNameHash == stateHash && info.NormalizedTime >= DoneAt;
    }

    // A superseded wait would never finish; removing its runner keeps the panel from collecting them.
    private void CancelWaiting()
    {
        var waiting = _waiting;
        _waiting = null;
        if (waiting.IsAlive()) World.DestroyImmediate(waiting);
    }

    private void ShowCompleted(Action? completed)
    {
        CurrentShowState = ShowState.Show;
        OnShowCompleted();
        completed?.Invoke();
    }

    private void HideCompleted(Action? completed)
    {
        CurrentShowState = ShowState.Hide;
        OnHideCompleted();
        completed?.Invoke();
    }
}
