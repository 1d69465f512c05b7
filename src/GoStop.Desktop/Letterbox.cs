namespace GoStop.Desktop;

/// <summary>Fits the fixed logical canvas into a window of any size, keeping its aspect (bars on two sides).</summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height, float Scale)
{
    public static Letterbox Fit(int canvasW, int canvasH, int windowW, int windowH)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        float scale = Math.Min(windowW / (float)canvasW, windowH / (float)canvasH);
        int w = Math.Max(1, (int)MathF.Round(canvasW * scale)), h = Math.Max(1, (int)MathF.Round(canvasH * scale));
        return new Letterbox((windowW - w) / 2, (windowH - h) / 2, w, h, scale);
    }

    /// <summary>Window pixel to canvas point; points in the bars fall outside the canvas.</summary>
    public (float X, float Y) ToCanvas(float windowX, float windowY) => ((windowX - X) / Scale, (windowY - Y) / Scale);
}
