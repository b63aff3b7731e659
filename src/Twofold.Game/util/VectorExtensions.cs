/*
 * Copies a vector with one component replaced; the vector passed in keeps its values.
 */
using Twofold.Engine;

namespace Twofold.Game;

public static class VectorExtensions
{
    public static Vec3 WithX(this Vec3 v, float x) => v with { X = x };

    public static Vec3 WithY(this Vec3 v, float y) => v with { Y = y };

    public static Vec3 WithZ(this Vec3 v, float z) => v with { Z = z };
}
