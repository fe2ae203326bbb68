using System.Numerics;

namespace Blastlap.Game.Scenes;

/// <summary>
/// A flat centre line made of straights and circular arcs, laid one after the other from a start
/// point and heading (the lap line). Headings are yaws in degrees; an arc with a positive turn
/// bends to the right.
/// </summary>
public sealed class TrackPath : ICentreLine
{
    private readonly Piece[] pieces;

    public TrackPath(Vector3 start, float startYaw, float width, IReadOnlyList<(float Length, float Radius, float Turn)> segments)
    {
        Width = width;
        pieces = new Piece[segments.Count];
        var position = new Vector2(start.X, start.Z);
        var yaw = startYaw * MathF.PI / 180f;
        var from = 0f;
        for (var i = 0; i < segments.Count; i++)
        {
            var (length, radius, turn) = segments[i];
            var piece = turn == 0f
                ? new Piece(from, length, position, yaw, 0f, 0f)
                : new Piece(from, radius * MathF.Abs(turn) * MathF.PI / 180f, position, yaw, radius, MathF.Sign(turn));
            pieces[i] = piece;
            position = piece.Point(piece.Length, 0f);
            yaw = piece.Yaw(piece.Length);
            from += piece.Length;
        }

        Length = from;
        Height = start.Y;
        EndGap = Vector2.Distance(position, new Vector2(start.X, start.Z));
        EndTurn = ((yaw * 180f / MathF.PI) - startYaw) % 360f;
    }

    public float Length { get; }

    public float Width { get; }

    /// <summary>How far the end of the last segment lies from the start: a closed lap has none.</summary>
    public float EndGap { get; }

    /// <summary>The heading at the end less the heading at the start, in degrees within one turn: a closed lap has none.</summary>
    public float EndTurn { get; }

    private float Height { get; }

    /// <summary>A straight of the given length.</summary>
    public static (float Length, float Radius, float Turn) Straight(float length) => (length, 0f, 0f);

    /// <summary>An arc of the given radius turning the given degrees, positive to the right.</summary>
    public static (float Length, float Radius, float Turn) Arc(float radius, float turn) => (0f, radius, turn);

    public Vector3 PointAt(float distance, float offset = 0f)
    {
        var (piece, along) = Find(distance);
        var p = piece.Point(along, offset);
        return new Vector3(p.X, Height, p.Y);
    }

    public Vector3 DirectionAt(float distance)
    {
        var (piece, along) = Find(distance);
        var yaw = piece.Yaw(along);
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    private (Piece Piece, float Along) Find(float distance)
    {
        var d = ((distance % Length) + Length) % Length;
        for (var i = pieces.Length - 1; i >= 0; i--)
        {
            if (d >= pieces[i].From)
            {
                return (pieces[i], d - pieces[i].From);
            }
        }

        return (pieces[0], d);
    }

    private static Vector2 Ahead(float yaw) => new(MathF.Sin(yaw), MathF.Cos(yaw));

    private static Vector2 Right(float yaw) => new(MathF.Cos(yaw), -MathF.Sin(yaw));

    /// <summary>One straight (no sign) or arc (sign +1 right, −1 left), from its start point and heading in radians.</summary>
    private readonly record struct Piece(float From, float Length, Vector2 Start, float StartYaw, float Radius, float Sign)
    {
        public float Yaw(float along) => Sign == 0f ? StartYaw : StartYaw + (Sign * along / Radius);

        public Vector2 Point(float along, float offset)
        {
            var yaw = Yaw(along);
            if (Sign == 0f)
            {
                return Start + (Ahead(yaw) * along) + (Right(yaw) * offset);
            }

            var centre = Start + (Right(StartYaw) * (Sign * Radius));
            return centre - (Right(yaw) * (Sign * Radius)) + (Right(yaw) * offset);
        }
    }
}
