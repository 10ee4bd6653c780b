namespace Underglow.Game;

/// <summary>
/// Night pictures of the facades: the same walls, darkened, with about a third of the windows lit warm and the rest
/// dark. Panes are the bluish glass of the day picture; each window cell of the 4 × 4 repeat is lit or not as a whole.
/// </summary>
public static class NightWindows
{
    public static Texture2D Make(Texture2D day, int seed)
    {
        int w = day.width, h = day.height;
        var night = new Texture2D(w, h) { name = day.name + "Night", wrapMode = day.wrapMode, filterMode = day.filterMode };
        var src = day.Pixels;
        var dst = night.Pixels;
        int cellW = Math.Max(1, w / 4), cellH = Math.Max(1, h / 4);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float r = src[i] / 255f, g = src[i + 1] / 255f, b = src[i + 2] / 255f;
                bool pane = b > r + 0.035f && b > 0.1f;
                Color c;
                if (pane)
                {
                    float lit = Noise.Cell(x / cellW, y / cellH, seed);
                    // Within a room: brighter under the ceiling lights, darker towards the sill, blinds here and there.
                    float down = (y % cellH) / (float)cellH;
                    float blinds = Noise.Cell(x / cellW, y / cellH, seed + 1) > 0.7f && (y / 3) % 2 == 0 ? 0.55f : 1f;
                    if (lit > 0.64f)
                    {
                        float k = (0.32f + (lit - 0.64f) * 1.1f) * (1.15f - 0.55f * down) * blinds;
                        c = lit > 0.97f ? new Color(0.6f * k, 0.7f * k, 0.85f * k) : new Color(1f * k, 0.78f * k, 0.48f * k);
                    }
                    else c = new Color(0.03f, 0.04f, 0.06f);
                }
                else c = new Color(r * 0.12f, g * 0.12f, b * 0.13f);
                dst[i] = c.R8; dst[i + 1] = c.G8; dst[i + 2] = c.B8; dst[i + 3] = src[i + 3];
            }
        night.Apply();
        return night;
    }
}
