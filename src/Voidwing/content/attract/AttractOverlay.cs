using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Put into the level scene while the attract mode runs: hides the level's own canvases (HUD, touch controls, timer,
/// win and lose screens), draws the menu's title over the demo, goes back to the menu on any input and starts the
/// next demo level once this one has ended.
/// </summary>
public sealed class AttractOverlay : Component
{
    public const string CanvasName = "AttractCanvas";
    public const string PromptText = "press any key";

    /// <summary>Above every level canvas.</summary>
    public const int SortingOrder = 50;

    public AttractSession? session;

    private Canvas? canvas;
    private LevelController? level;
    private bool leaving;

    protected override void Awake()
    {
        canvas = UIFactory.CreateCanvas(CanvasName, TouchControlsLayout.ReferenceResolution, sortingOrder: SortingOrder);
        var root = canvas.SceneObject;
        PanelWidgets.Title(root, "Title", MenuScene.TitleText, 96f, new Vector2(0f, 190f));
        var subtitle = UIFactory.CreateText(root, "Subtitle", MenuScene.SubtitleText, 28f, new Color(0.55f, 0.75f, 1f, 0.8f));
        subtitle.RectTransform.Place(PanelWidgets.Centre, new Vector2(600f, 40f), new Vector2(0f, 115f));
        var prompt = UIFactory.CreateText(root, "Prompt", PromptText, 26f, new Color(1f, 1f, 1f, 0.75f));
        prompt.RectTransform.Place(PanelWidgets.Centre, new Vector2(600f, 40f), new Vector2(0f, -330f));
        SceneObject.Scene!.Add(root);
    }

    protected override void Update()
    {
        if (leaving || session == null || !session.Active) return;
        if (InputActivity.Any(Input))
        {
            leaving = true;
            session.Stop();
            return;
        }
        if (level == null || level.IsDestroyed) level = Engine.Scenes.FindComponent<LevelController>();
        if (level != null && level.Result.Outcome != LevelOutcome.Running)
        {
            leaving = true;
            session.NextDemo();
        }
    }

    protected override void LateUpdate()
    {
        // The level shows its screens when it ends or pauses; in the demo only the title shows.
        var canvases = UIEventSystem.Of(Engine).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!ReferenceEquals(c, canvas) && c.Enabled && ReferenceEquals(c.SceneObject.Scene, SceneObject.Scene)) c.Enabled = false;
        }
    }
}
