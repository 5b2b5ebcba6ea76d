using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Voidwing.Desktop;

/// <summary>Writes the current frame as a PNG (through a temporary file, so a reader never sees half a file) and measures images.</summary>
internal static unsafe class ScreenshotWriter
{
    /// <summary>Saves the back buffer (call after drawing, before the buffers swap).</summary>
    public static ImageStats? Write(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + "." + Environment.ProcessId + ".tmp.png");
        Rlgl.DrawRenderBatchActive();
        Image image = LoadImageFromScreen();
        try
        {
            var stats = Measure(image);
            if (!ExportImage(image, temp)) return null;
            File.Move(temp, full, overwrite: true);
            return stats;
        }
        finally
        {
            UnloadImage(image);
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Loads an image file and measures it; null when it cannot be read.</summary>
    public static ImageStats? Analyze(string path)
    {
        if (!File.Exists(path)) return null;
        Image image = LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            return Measure(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Size, number of distinct colours and pixels differing from the most common colour (the background).</summary>
    public static ImageStats Measure(Image image)
    {
        Color* colors = LoadImageColors(image);
        try
        {
            int n = image.Width * image.Height;
            var counts = new Dictionary<uint, int>();
            for (int i = 0; i < n; i++)
            {
                Color c = colors[i];
                uint key = (uint)(c.R << 16 | c.G << 8 | c.B);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            int background = counts.Values.Max();
            return new ImageStats(image.Width, image.Height, counts.Count, n - background);
        }
        finally
        {
            UnloadImageColors(colors);
        }
    }
}
