using System.Numerics;

namespace Tombolix.Game.Ar;

/// <summary>
/// Where the printed ticket lies in the simulated camera's picture: a card of 1.6 x 1 units on a table, seen
/// by a pinhole camera, tilted away and drifting slowly as a phone held in the hand does. Every point of the
/// ticket (and of the table's plane) is projected, so the ticket's edges converge as a real photograph's.
/// </summary>
public readonly struct TicketPose
{
    public const float Width = 1.6f;
    public const float Height = 1f;
    /// <summary>The focal length in screen units, and the picture's centre.</summary>
    public const float Focal = 900;
    public static readonly Vector2 Centre = new(360, 540);

    private readonly Matrix4x4 _rotation;
    private readonly Vector3 _translation;

    public TicketPose(float yawDegrees, float pitchDegrees, float rollDegrees, Vector3 translation)
    {
        const float rad = MathF.PI / 180;
        _rotation = Matrix4x4.CreateRotationY(yawDegrees * rad) * Matrix4x4.CreateRotationX(pitchDegrees * rad) * Matrix4x4.CreateRotationZ(rollDegrees * rad);
        _translation = translation;
    }

    /// <summary>The pose at game time <paramref name="t"/>: slow, uneven drift on every axis. <paramref name="away"/>
    /// slides the ticket out of the picture (0 in view, 1 gone).</summary>
    public static TicketPose At(double t, float away = 0)
    {
        // Far enough and steady enough that the whole ticket stays within the camera's framing marks.
        var s = (float)t;
        return new TicketPose(
            3f * MathF.Sin(0.37f * s),
            -32f + 1.8f * MathF.Sin(0.29f * s + 1f),
            2.4f * MathF.Sin(0.23f * s + 2f),
            new Vector3(0.036f * MathF.Sin(0.41f * s) + away * 4.2f, 0.03f * MathF.Sin(0.33f * s + 0.5f), 2.8f + 0.06f * MathF.Sin(0.19f * s)));
    }

    /// <summary>The point of the ticket's plane in the camera's space; (u, v) = (0, 0) is the ticket's top-left corner, (1, 1) its bottom-right.</summary>
    public Vector3 InCamera(float u, float v) => Vector3.Transform(new Vector3((u - 0.5f) * Width, (v - 0.5f) * Height, 0), _rotation) + _translation;

    /// <summary>The screen point of (u, v); false when the point is behind the camera.</summary>
    public bool TryProject(float u, float v, out Vector2 screen)
    {
        var p = InCamera(u, v);
        if (p.Z <= 0.05f) { screen = default; return false; }
        screen = Centre + new Vector2(Focal * p.X / p.Z, Focal * p.Y / p.Z);
        return true;
    }

    public Vector2 Project(float u, float v) => TryProject(u, v, out var s) ? s : Centre;

    /// <summary>The ticket's corners on screen: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] Corners() => [Project(0, 0), Project(1, 0), Project(1, 1), Project(0, 1)];

    /// <summary>A flat drawing space that matches the projection at (u, v): for texts, whose glyphs stay affine.
    /// One local unit is one pixel of a 640 x 400 ticket.</summary>
    public Matrix3x2 LocalFrame(float u, float v)
    {
        const float d = 0.01f;
        var o = Project(u, v);
        var du = (Project(u + d, v) - o) / (d * 640);
        var dv = (Project(u, v + d) - o) / (d * 400);
        return new Matrix3x2(du.X, du.Y, dv.X, dv.Y, o.X, o.Y);
    }

    /// <summary>Whether the ticket's centre is within the picture.</summary>
    public bool InPicture(float width, float height) => TryProject(0.5f, 0.5f, out var c) && c.X >= 0 && c.X <= width && c.Y >= 0 && c.Y <= height;
}
