using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Sizes the camera on its object once, when created, so that a rectangle of the world always
/// shows whole: on a screen taller than the rectangle the width fits and more height shows; on a
/// wider one the height fits. A later change of screen shape does not resize it.
/// </summary>
public sealed class AutoCameraSizer : Behaviour
{
    /// <summary>Width that must be visible, in world units.</summary>
    internal float _minWidth;

    /// <summary>Height that must be visible, in world units.</summary>
    internal float _minHeight;

    internal Camera? mCamera;

    protected override void OnCreated()
    {
        mCamera = GetComponent<Camera>()
            ?? throw new InvalidOperationException("AutoCameraSizer needs a camera on its own object.");
        mCamera.OrthographicSize = SizeFor(_minWidth, _minHeight, World.Screen);
    }

    /// <summary>The orthographic size that shows a rectangle of the world whole on a screen.</summary>
    public static float SizeFor(float minWidth, float minHeight, ScreenSize screen)
    {
        float wantedAspect = minHeight / minWidth;
        float screenAspect = (float)screen.Height / screen.Width;
        return screenAspect > wantedAspect
            ? screenAspect * (minWidth * 0.5f)
            : minHeight * 0.5f;
    }
}
