namespace Twofold.Desktop;

/// <summary>The frame loop's clock: seconds from any start, never going back. Tests set it by hand.</summary>
internal interface IFrameClock
{
    double Now { get; }
}
