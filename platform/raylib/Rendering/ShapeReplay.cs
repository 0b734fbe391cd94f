/*
 * Maps one operation and its packed operands to a single raylib call; the operands change meaning
 * with the operation, so a caller must pack them as the matching case unpacks them, and an
 * operation without a case draws nothing.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>The recorded 2D shapes drawn again with raylib's own shape calls: one table for the replay and the plain pass.</summary>
internal static class ShapeReplay
{
    public static void Draw(DrawOp op, Rectangle r, Rectangle s, Color c, Vector4 f, int n)
    {
        switch (op)
        {
            case DrawOp.Rect:
                RL.DrawRectangleRec(r, c);
                break;
            case DrawOp.Rounded:
                RL.DrawRectangleRounded(r, f.X, n, c);
                break;
            case DrawOp.RoundedLines:
                RL.DrawRectangleRoundedLinesEx(r, f.X, n, f.Y, c);
                break;
            case DrawOp.RectLines:
                RL.DrawRectangleLinesEx(r, f.X, c);
                break;
            // X and Y of r place the pivot (f.X, f.Y), not the corner; f.Z is in degrees.
            case DrawOp.RectPro:
                RL.DrawRectanglePro(r, new Vector2(f.X, f.Y), f.Z, c);
                break;
            // Width and Height carry the end point, not an extent: r = (10, 20, 50, 20) runs to
            // (50, 20), not (60, 40).
            case DrawOp.Line:
                RL.DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), f.X, c);
                break;
            case DrawOp.Circle:
                RL.DrawCircleV(new Vector2(r.X, r.Y), f.X, c);
                break;
            case DrawOp.Sector:
                RL.DrawCircleSector(new Vector2(r.X, r.Y), f.X, f.Y, f.Z, n, c);
                break;
            case DrawOp.Ring:
                RL.DrawRing(new Vector2(r.X, r.Y), f.X, f.Y, f.Z, f.W, n, c);
                break;
            // Corners must come counter-clockwise, or raylib's face culling drops the triangle.
            case DrawOp.Triangle:
                RL.DrawTriangle(new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), new Vector2(s.X, s.Y), c);
                break;
        }
    }
}
