namespace Voidwing.Platform;

/// <summary>The physics simulation and its queries.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Engine engine)
    {
    }

    internal void Step(float dt)
    {
    }

    public void Dispose()
    {
    }
}
