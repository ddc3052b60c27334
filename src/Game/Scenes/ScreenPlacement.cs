using System.Numerics;
using Engine;
using Nimbo;

namespace Game;

/// <summary>
/// Places a root world sprite the way the scene's canvas places a button: at <see cref="offset"/> canvas units from a
/// screen <see cref="anchor"/>, <see cref="width"/> canvas units wide, both scaled like a 1280 x 720 canvas fitted to
/// the window. So a drawing in a corner keeps its place among the corner buttons, whole, at any window size.
/// </summary>
public sealed class ScreenPlacement : Behaviour
{
    public static readonly Vector2 reference = new(1280, 720);

    public Vector2 anchor = Vector2.One;
    public Vector2 offset;
    public float width = 100;

    private int seenWidth, seenHeight;
    private float seenSize;

    protected override void LateUpdate()
    {
        var cam = Nimbo.GetScreen.FindCamera();
        if (cam == null || (Screen.width == seenWidth && Screen.height == seenHeight && cam.orthographicSize == seenSize)) return;
        Place();
    }

    public void Place()
    {
        var cam = Nimbo.GetScreen.FindCamera();
        var sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (cam == null || sprite == null || Screen.width <= 0 || Screen.height <= 0) return;
        seenWidth = Screen.width;
        seenHeight = Screen.height;
        seenSize = cam.orthographicSize;
        float k = MathF.Min(Screen.width / reference.X, Screen.height / reference.Y);
        var screen = anchor * new Vector2(Screen.width, Screen.height) + offset * k;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        float pixelsPerUnit = Screen.height / (2 * cam.orthographicSize);
        float s = width * k / pixelsPerUnit / sprite.bounds.X;
        transform.localPosition = new Vector3(world.X, world.Y, transform.localPosition.Z);
        transform.localScale = new Vector3(s, s, 1);
    }
}
