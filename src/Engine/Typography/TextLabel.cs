using System.Numerics;
using Engine.Typography;

namespace Engine;

/// <summary>
/// Text in the world: renders through <see cref="TextSystem"/> into a sprite shown by the object's
/// <see cref="SpriteRenderer"/> (added when missing). The anchor point of the text box sits at the object's position.
/// </summary>
public sealed class TextLabel : Behaviour
{
    private TextSettings settings = new() { color = Color.white };
    private string labelText = "";
    private TextRequest request;
    private bool dirty = true;
    private TextTexture? shown;
    private SpriteRenderer? target;

    public string text { get => labelText; set { if (value != labelText) { labelText = value ?? ""; dirty = true; } } }
    public int fontSize { get => settings.fontSize; set { if (value != settings.fontSize) { settings.fontSize = value; dirty = true; } } }
    public Color color { get => settings.color; set { if (value != settings.color) { settings.color = value; dirty = true; } } }
    public TextAnchor anchor { get => settings.alignment; set { if (value != settings.alignment) { settings.alignment = value; dirty = true; } } }
    /// <summary>Text pixels per world unit.</summary>
    public float pixelsPerUnit { get; set; } = 100f;

    /// <summary>All other settings (box, wrapping, outline, rich text) at once.</summary>
    public TextSettings textSettings { get => settings; set { settings = value; dirty = true; } }

    protected internal override void LateUpdate()
    {
        if (dirty) { request = new TextRequest(labelText, settings); dirty = false; }
        target ??= GetComponent<SpriteRenderer>() ?? sceneObject.AddComponent<SpriteRenderer>();
        var t = TextSystem.Get(request);
        if (ReferenceEquals(t, shown) && (t == null || target.sprite?.texture == t.texture)) return;
        shown = t;
        target.sprite = t == null ? null : MakeSprite(t, settings.alignment, pixelsPerUnit);
    }

    internal static Sprite MakeSprite(TextTexture t, TextAnchor anchor, float pixelsPerUnit)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        var tex = t.texture;
        float px = t.box.x + t.box.width * col * 0.5f;
        float py = t.box.y + t.box.height * row * 0.5f;
        var pivot = new Vector2(px / tex.width, 1f - py / tex.height);
        return new Sprite(tex, new Rect(0, 0, tex.width, tex.height), pivot, pixelsPerUnit, "text");
    }
}
