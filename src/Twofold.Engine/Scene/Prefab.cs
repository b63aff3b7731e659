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
}
