using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the menu scene (build index 0): first-run defaults, a star backdrop, the title and a "Play" button that
/// starts the first level.
/// </summary>
public static class MenuScene
{
    public const string PlayLabel = "Play";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Menu");
        scene.CreateObject("FirstRun").AddComponent<FirstRunInitializer>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.01f, 0.012f, 0.03f);
        var stars = cameraObject.AddComponent<StarField>();
        stars.Count = 2500;
        stars.Seed = 5;
        cameraObject.AddComponent<AudioListener>();
        scene.Add(cameraObject);

        var canvas = UIFactory.CreateCanvas("MenuCanvas", TouchControlsLayout.ReferenceResolution);
        var root = canvas.SceneObject;
        var title = UIFactory.CreateText(root, "Title", "VOIDWING", 96f, new Color(0.85f, 0.92f, 1f));
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 140f), new Vector2(0f, 120f));
        var subtitle = UIFactory.CreateText(root, "Subtitle", "space combat", 28f, new Color(0.55f, 0.75f, 1f, 0.8f));
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 40f), new Vector2(0f, 40f));

        var play = UIFactory.CreateButton(root, "PlayButton", PlayLabel, new Color(0.2f, 0.5f, 0.9f, 0.9f), Sprite.Rounded(14f), 34f);
        play.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(280f, 84f), new Vector2(0f, -110f));
        var engine = scene.Engine;
        play.onClick.AddListener(() =>
        {
            GameSetup.SelectLevel(engine, 0);
            engine.Scenes.LoadScene(GameSetup.LevelSceneIndex);
        });
        scene.Add(root);
    }
}
