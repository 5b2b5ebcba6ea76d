using System.Globalization;
using Raylib_cs;
using Voidwing.Platform;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>
/// Draws the house advert on screen while one is showing: a full-screen panel with its title, a countdown bar and,
/// once it may close, a close button. A click on the button (or Escape) closes it. Input under the panel is held
/// back from the game while it shows.
/// </summary>
internal sealed class AdvertOverlay
{
    private const int CloseSize = 56;

    /// <summary>Handles the close click before the game sees input; true while an advert covers the screen.</summary>
    public bool HandleInput(Engine engine)
    {
        var ads = engine.Services.Get<LocalAdService>();
        var advert = ads?.ActiveAdvert;
        if (advert == null) return false;
        if (advert.CanClose && (IsKeyPressed(KeyboardKey.Escape) || (IsMouseButtonPressed(MouseButton.Left) && CheckCollisionPointRec(GetMousePosition(), CloseRect()))))
        {
            ads!.CloseActiveAdvert();
        }
        return true;
    }

    public void Draw(Engine engine)
    {
        var advert = engine.Services.Get<LocalAdService>()?.ActiveAdvert;
        if (advert == null) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        DrawRectangle(0, 0, w, h, new Raylib_cs.Color(8, 10, 24, 245));
        string kind = advert.Format == AdFormat.Rewarded ? "REWARDED ADVERT" : "ADVERT";
        DrawCentered(kind, h / 2 - 120, 24, new Raylib_cs.Color(140, 170, 255, 255));
        DrawCentered(advert.Title, h / 2 - 60, 44, Raylib_cs.Color.RayWhite);
        int barWidth = Math.Min(600, w - 80);
        int x = (w - barWidth) / 2, y = h / 2 + 20;
        DrawRectangleRounded(new Rectangle(x, y, barWidth, 18), 0.5f, 8, new Raylib_cs.Color(40, 48, 80, 255));
        DrawRectangleRounded(new Rectangle(x, y, barWidth * advert.Progress, 18), 0.5f, 8, new Raylib_cs.Color(255, 140, 40, 255));
        string status = advert.Finished
            ? (advert.Format == AdFormat.Rewarded ? "Reward earned" : "Thanks for watching")
            : string.Create(CultureInfo.InvariantCulture, $"{MathF.Ceiling(advert.Countdown):0} s");
        DrawCentered(status, y + 36, 22, Raylib_cs.Color.LightGray);
        if (advert.CanClose)
        {
            var r = CloseRect();
            DrawRectangleRounded(r, 0.3f, 8, new Raylib_cs.Color(60, 70, 110, 255));
            DrawText("X", (int)(r.X + r.Width / 2 - 8), (int)(r.Y + r.Height / 2 - 14), 30, Raylib_cs.Color.RayWhite);
        }
    }

    private static Rectangle CloseRect() => new(GetScreenWidth() - CloseSize - 24, 24, CloseSize, CloseSize);

    private static void DrawCentered(string text, int y, int size, Raylib_cs.Color color)
    {
        int width = MeasureText(text, size);
        DrawText(text, (GetScreenWidth() - width) / 2, y, size, color);
    }
}
