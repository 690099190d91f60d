using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// An orthographic camera. Looks down the z axis at its x/y position; <see cref="orthographicSize"/>
/// is half the visible height in world units. Screen points are in window pixels, y down.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Hex(0xF7E6D0);
    public bool enabled = true;
    /// <summary>Cameras draw in rising depth order; the main camera is the one tagged "MainCamera".</summary>
    public float depth;
    /// <summary>The part of the window this camera draws to, in 0..1 window fractions (x, y from the top-left).</summary>
    public RectF viewport = new(0, 0, 1, 1);
    /// <summary>Clear the viewport before drawing (the first camera of a scene does).</summary>
    public bool clear = true;

    internal GameRuntime? Owner;

    internal override void OnRegister(GameRuntime runtime) { Owner = runtime; runtime.Registry.Add(this); }
    internal override void OnUnregister(GameRuntime runtime) => runtime.Registry.Remove(this);

    private Screen Screen => gameObject.Runtime.Screen;

    public float pixelWidth => Screen.width * viewport.Width;
    public float pixelHeight => Screen.height * viewport.Height;
    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / pixelHeight;

    /// <summary>World units per window pixel.</summary>
    public float UnitsPerPixel => pixelHeight <= 0 ? 1f : orthographicSize * 2f / pixelHeight;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        float u = UnitsPerPixel;
        float vx = Screen.width * viewport.X, vy = Screen.height * viewport.Y;
        float x = c.X + (screen.X - vx - pixelWidth / 2f) * u;
        float y = c.Y - (screen.Y - vy - pixelHeight / 2f) * u;
        return new Vector3(x, y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float u = UnitsPerPixel;
        float vx = Screen.width * viewport.X, vy = Screen.height * viewport.Y;
        return new Vector2(vx + pixelWidth / 2f + (world.X - c.X) / u, vy + pixelHeight / 2f - (world.Y - c.Y) / u);
    }

    /// <summary>The visible world rectangle (left, bottom, width, height).</summary>
    public RectF WorldBounds
    {
        get
        {
            var c = transform.position;
            float h = orthographicSize * 2f, w = h * aspect;
            return new RectF(c.X - w / 2f, c.Y - h / 2f, w, h);
        }
    }

    /// <summary>The camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main(GameRuntime rt) => rt.Registry.MainCamera;
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
