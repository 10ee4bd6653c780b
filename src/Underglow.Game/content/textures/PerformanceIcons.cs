namespace Underglow.Game;

public static partial class CarTextures
{
    /// <summary>Performance shop icons in shop order (engine, turbo, brakes, clutch, nitrous): white on transparent, 128 × 128.</summary>
    public static Texture2D[] PerformancePictures()
    {
        var draw = new Action<Canvas2D>[] { EngineIcon, TurboIcon, BrakeIcon, ClutchIcon, NitrousIcon };
        var list = new Texture2D[draw.Length];
        for (int i = 0; i < draw.Length; i++)
        {
            var c = new Canvas2D(128, 128);
            c.Clear(Color.clear);
            draw[i](c);
            list[i] = c.ToTexture("Performance" + i + " " + PerformanceCatalog.CategoryNames[i]);
        }
        return list;
    }

    static void EngineIcon(Canvas2D c)
    {
        // An engine block from the side: cam cover, block, sump, pulley and manifold runners.
        c.RoundRect(30, 30, 64, 16, 5, W);
        c.RoundRect(24, 48, 76, 40, 6, Faint);
        for (int i = 0; i < 4; i++) c.RoundRect(32 + i * 16, 54, 10, 26, 3, W);
        c.RoundRect(34, 90, 56, 12, 4, Faint);
        c.Circle(P(104, 92), 11, W);
        c.Circle(P(104, 92), 4, Color.clear, erase: true);
        for (int i = 0; i < 4; i++) c.Line(P(30 + i * 18, 30), P(24 + i * 18, 16), 5, W);
    }

    static void TurboIcon(Canvas2D c)
    {
        // A snail housing with its compressor wheel and outlet.
        c.Circle(P(58, 66), 36, Faint);
        c.Rect(58, 22, 50, 22, Faint);
        c.Circle(P(58, 66), 22, Color.clear, erase: true);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            c.Line(P(58, 66), P(58 + MathF.Cos(a) * 20, 66 + MathF.Sin(a) * 20), 4, W);
        }
        c.Circle(P(58, 66), 6, W);
        c.Ring(P(58, 66), 36, 4, W);
    }

    static void BrakeIcon(Canvas2D c)
    {
        // A drilled disc with a caliper over its top.
        c.Circle(P(62, 68), 42, Faint);
        c.Circle(P(62, 68), 16, Color.clear, erase: true);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10;
            c.Circle(P(62 + MathF.Cos(a) * 30, 68 + MathF.Sin(a) * 30), 3, Color.clear, erase: true);
        }
        c.Polygon(new[] { P(74, 20), P(110, 40), P(104, 68), P(82, 50) }, W);
    }

    static void ClutchIcon(Canvas2D c)
    {
        // A clutch plate: friction ring, springs round the hub, splined centre.
        c.Ring(P(64, 64), 44, 14, W);
        c.Circle(P(64, 64), 30, Faint);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            c.RoundRect(64 + MathF.Cos(a) * 20 - 5, 64 + MathF.Sin(a) * 20 - 5, 10, 10, 3, W);
        }
        c.Circle(P(64, 64), 9, Color.clear, erase: true);
    }

    static void NitrousIcon(Canvas2D c)
    {
        // A bottle with its valve, a label band and a flash.
        c.RoundRect(40, 32, 40, 84, 14, Faint);
        c.RoundRect(54, 18, 12, 16, 3, W);
        c.Rect(46, 14, 28, 6, W);
        c.Rect(40, 60, 40, 22, W);
        c.Polygon(new[] { P(98, 30), P(86, 62), P(98, 60), P(88, 96), P(114, 54), P(102, 56), P(112, 30) }, W);
    }
}
