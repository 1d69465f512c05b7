namespace GoStop.Engine;

/// <summary>A ray from the viewer into the scene (the viewer looks along +z).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction; }
    public Vector3 origin { get; }
    public Vector3 direction { get; }
}

/// <summary>
/// The one fixed orthographic view: the world's (0, 0) at the canvas centre, one unit per logical
/// pixel. Kept so that picking code can be written as "a ray from the main camera".
/// </summary>
public sealed class Camera
{
    public static Camera main { get; } = new();

    private Camera() { }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => new(screen.x - Screen.width / 2f, screen.y - Screen.height / 2f, screen.z);

    public Vector3 WorldToScreenPoint(Vector3 world) => new(world.x + Screen.width / 2f, world.y + Screen.height / 2f, world.z);

    public Ray ScreenPointToRay(Vector3 screen) => new(ScreenToWorldPoint(new Vector3(screen.x, screen.y, -1000f)), Vector3.forward);
}

/// <summary>A colour in 8-bit channels, as the tables write their colours.</summary>
public readonly struct Color32
{
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public byte r { get; }
    public byte g { get; }
    public byte b { get; }
    public byte a { get; }
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
