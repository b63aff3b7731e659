using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Reaches the scene object (its position, parent and flags) of whatever implements it.</summary>
public interface ISceneObj
{
    SceneObject SceneObject { get; }
}
