namespace Twofold.Engine;

/// <summary>A behaviour that hears clicks on the control of its own object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}
