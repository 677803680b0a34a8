/*
 * Holds the palette and the element builders that the code-built scenes share. Each builder
 * creates an object, sets its look and returns it, and the canvas and logo are themselves
 * assembled from the smaller builders. Images and labels come back without a position or size, so
 * the caller must place or stretch them.
 */
using Engine;

namespace Antline;

/// <summary>Small builders for the code-built screens: canvas, flat images and labels.</summary>
internal static class SceneLayout
{
    public static readonly Color Backdrop = Color.FromBytes(0xF4, 0xE3, 0xC3);
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x24, 0x14);
    public static readonly Color Accent = Color.FromBytes(0xE0, 0x7A, 0x1F);
    public static readonly Color Track = Color.FromBytes(0x8A, 0x6A, 0x4E);

    /// <summary>A canvas with a full-screen background image.</summary>
    public static Canvas CanvasWithBackground(string name, Color background)
    {
        var canvas = Canvas.Create(name);
        // Made before the caller can add anything, so the background is the canvas's first child.
        var bg = Image(canvas.Transform, "Background", background);
        bg.RectTransform.Stretch();
        // Covers the whole screen, so it is kept from being a target for pointer hits.
        bg.RaycastTarget = false;
        return canvas;
    }

    public static Image Image(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var rect = RectTransform.Create(name, parent);
        // As a type argument, Image means the engine's component, not this method of the same
        // name.
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, float fontSize, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }

    /// <summary>A logo of three ants in a row: round head, body and abdomen each.</summary>
    public static RectTransform AntLogo(Transform parent, Vector2 position)
    {
        var logo = RectTransform.Create("Logo", parent);
        logo.Place(new Vector2(0.5f, 0.5f), position, new Vector2(600f, 160f));
        for (int ant = 0; ant < 3; ant++)
        {
            // Centres the row on the logo: ants 0, 1 and 2 get x = -200, 0 and 200.
            float x = (ant - 1) * 200f;
            var color = ant == 1 ? Accent : Ink;
            // The parts of one ant run from x - 101 (abdomen, -62 - 39) to x + 77 (head, 55 + 22).
            // That is 178 wide, so a step of 200 leaves 22 between neighbours; larger parts need a
            // larger step.
            Part(logo.Transform, $"Ant{ant}Head", new Vector2(x + 55f, 20f), 44f, color);
            Part(logo.Transform, $"Ant{ant}Body", new Vector2(x, 10f), 56f, color);
            Part(logo.Transform, $"Ant{ant}Abdomen", new Vector2(x - 62f, 0f), 78f, color);
        }
        return logo;
    }

    private static void Part(Transform parent, string name, Vector2 position, float size, Color color)
    {
        // Half the side as radius turns the square into a circle: a head of 44 gets 22.
        var part = Image(parent, name, color, cornerRadius: size / 2f);
        part.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        part.RaycastTarget = false;
    }
}
