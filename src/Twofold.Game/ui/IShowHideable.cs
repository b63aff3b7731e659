namespace Twofold.Game;

/// <summary>Something shown and hidden with an animation, reporting when it is switched on or off.</summary>
public interface IShowHideable
{
    /// <summary>Raised with the sender and its new visibility when it switches its object on or off.</summary>
    event Action<IShowHideable, bool>? ShowStateChanged;

    bool Showing { get; }

    ShowState CurrentShowState { get; }

    void Show(bool animate, Action? completed);

    void Hide(bool animate, Action? completed);
}
