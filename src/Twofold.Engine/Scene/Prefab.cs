namespace Twofold.Engine;

/// <summary>
/// A template from which copies of an object are made. <see cref="Build"/> lays out the copy's
/// components and children; they are created only after the whole copy is built, so their
/// creation hooks see a finished object, as a scene's objects do.
/// </summary>
public abstract class Prefab
{
    public abstract string Name { get; }

    protected abstract void Build(SceneObject root);

    /// <summary>Makes a copy at a world position, as a root object or under a parent.</summary>
    public SceneObject Instantiate(World world, Vec3 position, SceneObject? parent = null)
    {
        SceneObject? root = null;
        world.Build(() =>
        {
            root = world.CreateObject(Name, parent);
            root.Position = position;
            Build(root);
        });
        return root!;
    }

    /// <summary>
    /// Makes a copy as a child of an object, at the parent's origin: the copy's local position,
    /// rotation and scale are the template's own. Under an inactive parent its components wait,
    /// uncreated, until the copy first becomes active in the hierarchy.
    /// </summary>
    public SceneObject Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.World;
        SceneObject? root = null;
        world.Build(() =>
        {
            root = world.CreateObject(Name, parent);
            Build(root);
        });
        return root!;
    }
}
