using System.Numerics;

namespace Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>An orthographic camera looking down +z. <see cref="orthographicSize"/> is half the visible height in
/// world units. Screen coordinates are pixels, origin bottom left.</summary>
public sealed class Camera : Behaviour, IEnabledListener
{
    private static readonly List<Camera> cameras = new();

    static Camera() => StaticReset.Register(nameof(Camera), ResetAll);

    public float orthographicSize { get; set; } = 5f;
    public bool orthographic { get => true; set { } }
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float depth { get; set; }
    /// <summary>Object layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].sceneObject.tag == "MainCamera") return cameras[i];
            return null;
        }
    }

    public static int allCamerasCount => cameras.Count;
    public static Camera[] allCameras => cameras.ToArray();
    internal static List<Camera> Enabled => cameras;

    void IEnabledListener.EnabledChanged(bool on)
    {
        if (on)
        {
            if (!cameras.Contains(this)) cameras.Add(this);
            cameras.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.registrationIndex.CompareTo(b.registrationIndex));
        }
        else cameras.Remove(this);
    }

    internal static void ResetAll() => cameras.Clear();

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float x = (world.X - c.X) / halfW * (Screen.width * 0.5f) + Screen.width * 0.5f;
        float y = (world.Y - c.Y) / halfH * (Screen.height * 0.5f) + Screen.height * 0.5f;
        return new Vector3(x, y, world.Z - c.Z);
    }

    /// <summary>Screen pixel (z = distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float x = (screen.X - Screen.width * 0.5f) / (Screen.width * 0.5f) * halfW + c.X;
        float y = (screen.Y - Screen.height * 0.5f) / (Screen.height * 0.5f) * halfH + c.Y;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.width, screen.Y / Screen.height, screen.Z);
    public Vector3 ViewportToWorldPoint(Vector3 v) => ScreenToWorldPoint(new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z));
    public Vector3 WorldToViewportPoint(Vector3 w)
    {
        var s = WorldToScreenPoint(w);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }
}

/// <summary>Lets built-in components keep engine registries (cameras, renderers, colliders) in step with their
/// enabled state without relying on subclasses calling a base hook.</summary>
internal interface IEnabledListener
{
    void EnabledChanged(bool enabled);
}
