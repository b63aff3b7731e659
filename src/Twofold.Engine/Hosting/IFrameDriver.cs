namespace Twofold.Engine;

/// <summary>Something that acts on the world right before each frame, such as a built-in player writing the input.</summary>
public interface IFrameDriver
{
    void BeforeFrame(World world);
}
