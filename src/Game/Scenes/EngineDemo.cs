using System.Numerics;
using Engine;

namespace Game;

/// <summary>A scene that shows the engine drawing: a sky, a meadow, a sun and bouncing, turning shapes.</summary>
public static class EngineDemo
{
    public const string Name = "EngineDemo";

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = Color.FromBytes(135, 206, 235);

        Shape("Meadow", ShapeKind.Rectangle, new Vector3(0, -4, 5), new Vector2(40, 4), Color.FromBytes(120, 190, 90), -10);
        Shape("Sun", ShapeKind.Ellipse, new Vector3(6.5f, 3, 5), new Vector2(2.2f, 2.2f), Color.FromBytes(255, 214, 90), -9);
        for (int i = 0; i < 3; i++)
            Shape("Cloud" + i, ShapeKind.Ellipse, new Vector3(-6 + i * 1.1f, 3.2f + (i % 2) * 0.3f, 4), new Vector2(1.8f, 1.1f), Color.white, -8);

        var palette = new[] { Color.FromBytes(214, 150, 90), Color.FromBytes(130, 150, 200), Color.FromBytes(245, 170, 185),
            Color.FromBytes(140, 140, 150), Color.FromBytes(240, 190, 70), Color.FromBytes(240, 130, 50) };
        for (int i = 0; i < palette.Length; i++)
        {
            var o = Shape("Friend" + i, i % 2 == 0 ? ShapeKind.Ellipse : ShapeKind.Rectangle,
                new Vector3(-6.25f + i * 2.5f, -1.2f, 0), new Vector2(1.4f, 1.4f), palette[i], i);
            var b = o.AddComponent<Bouncer>();
            b.phase = i * 0.7f;
        }
    }

    private static SceneObject Shape(string name, ShapeKind kind, Vector3 pos, Vector2 size, Color color, int order)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = pos;
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = kind;
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        return o;
    }

    /// <summary>Hops and wobbles in scaled time.</summary>
    public sealed class Bouncer : Behaviour
    {
        public float phase;
        private Vector3 home;

        protected override void Start() => home = transform.localPosition;

        protected override void Update()
        {
            float t = Time.time * 3f + phase;
            transform.localPosition = home + new Vector3(0, MathF.Abs(MathF.Sin(t)) * 1.2f, 0);
            transform.localEulerAngles = new Vector3(0, 0, MathF.Sin(t * 0.5f) * 15f);
            float squash = 1f + 0.08f * MathF.Cos(t * 2f);
            transform.localScale = new Vector3(squash, 2f - squash, 1);
        }
    }
}
