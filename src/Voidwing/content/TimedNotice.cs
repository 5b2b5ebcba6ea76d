using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>A text that shows a message for a few real seconds (menus run also while the game is frozen), then hides.</summary>
public sealed class TimedNotice : Component
{
    public Text? text;
    public float seconds = 3.5f;

    private float hideAt = float.NegativeInfinity;

    public bool Showing => text != null && text.SceneObject.ActiveSelf;

    public void Show(string message)
    {
        if (text == null) return;
        text.Value = message;
        text.SceneObject.SetActive(true);
        hideAt = Time.UnscaledTime + seconds;
    }

    protected override void Update()
    {
        if (text != null && text.SceneObject.ActiveSelf && Time.UnscaledTime >= hideAt) text.SceneObject.SetActive(false);
    }
}
