/*
 * Builds canvases, buttons, texts, images and sliders as scene objects. Apart from the canvas,
 * each element is created under a given parent, placed through AddRect, given its components and
 * returned for the caller to extend. Other code finds these parts again by object name and
 * component type, so changing a child name or dropping a component here can silently break it.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.UI;

/// <summary>Builds the game's UI elements with one look: rounded slate buttons with light captions.</summary>
public static class UiFactory
{
    /// <summary>
    /// Same values as ToggleOff in settingsscript, so a toggle that is off looks like an ordinary
    /// button.
    /// </summary>
    public static readonly Color ButtonSlate = new(0.21484375f, 0.30078125f, 0.38671875f, 1);
    public static readonly Color CaptionColor = new(0.95f, 0.96f, 0.98f, 1);

    public static GameObject CreateCanvas(Scene scene, string name, Vector2? reference = null)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new Canvas { ReferenceResolution = reference ?? new Vector2(1280, 720) });
        o.AddComponent<CanvasGroup>();
        return o;
    }

    public static RectTransform AddRect(GameObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Reuses an existing RectTransform, so a second call moves the element instead of adding
        // another.
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    public static GameObject CreateButton(GameObject parent, string name, string caption, string id, IButtonHandler? handler,
        Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 22, Color? color = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        AddRect(o, anchor, position, size);
        o.AddComponent(new Image { Color = color ?? ButtonSlate, Shape = ImageShape.RoundedRectangle, Outline = true });
        o.AddComponent(new Button { Id = id, Handler = handler });
        // settingsscript hides the side-by-side options through this group's Alpha and
        // BlocksRaycasts, and skips an object that has none.
        o.AddComponent<CanvasGroup>();
        // RefreshToggle looks this child up by the name "Text" to rewrite the caption; under
        // another name the caption would stay unchanged.
        var t = parent.Scene.CreateObject("Text", o);
        t.AddComponent<RectTransform>().Stretch(6, 4, 6, 4);
        t.AddComponent(new Text { Value = caption, FontSize = fontSize, Color = CaptionColor, Alignment = TextAnchor.MiddleCenter });
        return o;
    }

    public static GameObject CreateText(GameObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 22, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        AddRect(o, anchor, position, size);
        o.AddComponent(new Text { Value = value, FontSize = fontSize, Alignment = alignment, Color = color ?? CaptionColor, Shadow = true });
        return o;
    }

    public static GameObject CreateImage(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle, PixelTexture? texture = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        AddRect(o, anchor, position, size);
        o.AddComponent(new Image { Color = color, Shape = shape, Texture = texture });
        return o;
    }

    public static GameObject CreateSlider(GameObject parent, string name, float min, float max, bool whole, float value,
        Vector2 anchor, Vector2 position, Vector2 size, string caption = "")
    {
        var o = parent.Scene.CreateObject(name, parent);
        AddRect(o, anchor, position, size);
        o.AddComponent(new Image { Color = new Color(0.12f, 0.15f, 0.2f, 0.85f), Shape = ImageShape.RoundedRectangle });
        var s = o.AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole });
        // The range is already set when the value goes in, and no change is notified, so building
        // a slider does not look like the player moving it.
        s.SetValueWithoutNotify(value);
        var t = parent.Scene.CreateObject("Slidertext", o);
        // Bottom-centre pivot on the top-centre anchor: the caption starts 2 units above the
        // slider and is 24 high, so leave 26 units free there.
        t.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(size.X, 24), new Vector2(0.5f, 0));
        t.AddComponent(new Text { Value = caption, FontSize = 18, Color = CaptionColor, Shadow = true });
        return o;
    }
}
