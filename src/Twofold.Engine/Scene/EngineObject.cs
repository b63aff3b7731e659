using System.Diagnostics.CodeAnalysis;

namespace Twofold.Engine;

/// <summary>Anything that can be destroyed: scene objects and their components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has really gone: at the end of the frame of a Destroy, or at once for DestroyImmediate.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy call and the end of that frame.</summary>
    public bool IsPendingDestroy { get; internal set; }
}

public static class EngineObjectExtensions
{
    /// <summary>
    /// The one test for "is this reference set": false for null and for an object that has been
    /// destroyed, so a destroyed block or panel never passes for a live one.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
