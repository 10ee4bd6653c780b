namespace Underglow.Game;

/// <summary>Every car texture, painted in code.</summary>
public static partial class CarTextures
{
    public static Texture2D[] Liveries()
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < 8; i++)
        {
            var c = new Canvas2D(8, 8);
            c.Clear(Color.white);
            list.Add(c.ToTexture("Livery" + i, TextureWrapMode.Repeat));
        }
        return list.ToArray();
    }

    public static Texture2D[] Plates()
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < 4; i++)
        {
            var c = new Canvas2D(8, 4);
            c.Clear(Color.white);
            list.Add(c.ToTexture("Plate" + i));
        }
        return list.ToArray();
    }

    public static Texture2D[] Decals()
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < 6; i++)
        {
            var c = new Canvas2D(8, 8);
            c.Clear(Color.clear);
            list.Add(c.ToTexture("Decal" + i));
        }
        return list.ToArray();
    }

    public static Texture2D CompleteAlpha()
    {
        var c = new Canvas2D(4, 4);
        c.Clear(Color.clear);
        return c.ToTexture("CompleteAlpha");
    }

    public static Texture2D[] CategoryPictures()
    {
        var list = new List<Texture2D>();
        for (int i = 0; i < 10; i++)
        {
            var c = new Canvas2D(128, 128);
            c.Circle(new Vector2(64, 64), 40, Color.white);
            list.Add(c.ToTexture("Category" + i));
        }
        return list.ToArray();
    }

    public static Texture2D NeonPattern()
    {
        var c = new Canvas2D(64, 64);
        c.RoundRect(8, 8, 48, 48, 16, Color.white);
        return c.ToTexture("NeonPattern");
    }

    public static Texture2D NeonFalloff()
    {
        var c = new Canvas2D(64, 4);
        c.Shade((x, y) => new Color(1, 1, 1, 1 - x / 64f));
        return c.ToTexture("NeonFalloff");
    }
}
