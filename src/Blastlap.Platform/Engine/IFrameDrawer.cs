namespace Blastlap.Platform.Engine;

/// <summary>A drawing backend, called once per frame after the late ticks.</summary>
public interface IFrameDrawer
{
    void Draw(World world);
}
