using Voidwing.Platform;

/// <summary>The quit button.</summary>
public class ApplicationQuit : Component
{
    public void Quit() => Engine.Quit();
}
