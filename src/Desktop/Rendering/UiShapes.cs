/*
 * Each build runs in two stages over shared buffers. Build clears the lists and stores the box
 * size, AddShape appends the whole uncut shape to one list through small helpers such as Quad, Fan
 * and Ellipse, and ApplyFill copies that list to the output or clips it against half-planes. The
 * helpers read the box size from fields, so they give right results only once Build has set it.
 * The winding of the triangles differs between shapes, which works because UiRenderer turns
 * back-face culling off and Area takes absolute values. UiMeshCache copies the returned list into
 * an array, since the next build overwrites it.
 */
using System.Numerics;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.Rendering;

/// <summary>
/// Turns a UI image's shape into triangles in the image's own pixel space (origin at its rectangle's bottom-left,
/// y up), cut by its fill. Plain geometry with no drawing, so the host only maps and paints the result.
/// Pointing shapes point up. Reuses its buffers; read <see cref="Triangles"/> before the next call.
/// </summary>
internal sealed class UiShapes
{
    private const int CircleSegments = 48;
    /// <summary>
    /// With a thickness of 40 the bands are 10, 20, 30 and 40 wide, so the outermost 10 pixels are
    /// painted four times and the innermost 10 once.
    /// </summary>
    private const int VignetteBands = 4;

    /// <summary>
    /// The uncut shape. Clipping only reads it, because a radial fill over half a turn goes through
    /// it a second time.
    /// </summary>
    private readonly List<Vector2> _shape = new(1024);
    private readonly List<Vector2> _out = new(1024);
    /// <summary>
    /// ClipAll's two working polygons: each clipping pass reads one and writes the other.
    /// </summary>
    private readonly List<Vector2> _polyA = new(16);
    private readonly List<Vector2> _polyB = new(16);
    /// <summary>
    /// The half-planes of the current cut; a point must lie inside all of them to be kept. Refilled
    /// before each ClipAll.
    /// </summary>
    private readonly List<Vector3> _planes = new(4);
    private float _w;
    private float _h;

    /// <summary>Vertices of the last build, three per triangle.</summary>
    public IReadOnlyList<Vector2> Triangles => _out;

    /// <summary>Builds <paramref name="shape"/> filling a <paramref name="width"/>×<paramref name="height"/> box, then applies the fill.</summary>
    public IReadOnlyList<Vector2> Build(ImageShape shape, float width, float height, float cornerRadius, float thickness,
        FillMethod fill = FillMethod.None, float amount = 1, int origin = 0, bool clockwise = true)
    {
        _shape.Clear();
        _out.Clear();
        _w = width;
        _h = height;
        // The buffers are already cleared here, so an empty box gives an empty list and not the
        // previous shape's triangles.
        if (width <= 0 || height <= 0)
        {
            return _out;
        }

        AddShape(shape, cornerRadius, thickness);
        ApplyFill(fill, Math.Clamp(amount, 0f, 1f), origin, clockwise);
        return _out;
    }

    /// <summary>The covered area of a triangle list; lets a test check cuts without drawing.</summary>
    public static float Area(IReadOnlyList<Vector2> triangles)
    {
        // Sums half the cross product of two edges of each triangle. Overlapping triangles count
        // once each, so a Vignette measures more than the screen area it touches, and one or two
        // leftover vertices at the end are ignored.
        var area = 0f;
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }

        return area;
    }

    /// <summary>
    /// Turns fractions of the box into pixels. Ellipse and Star take fractions and call this
    /// themselves; Quad, Tri, Fan, Line, Ring and RectOutline expect pixels.
    /// </summary>
    private Vector2 U(float x, float y) => new(x * _w, y * _h);

    /// <summary>
    /// The bottom and top strips span the full width and the side strips fit between them, so no
    /// corner is covered twice; a doubled corner would show darker in a translucent colour.
    /// </summary>
    private void RectOutline(float t)
    {
        Quad(new(0, 0), new(_w, 0), new(_w, t), new(0, t));
        Quad(new(0, _h - t), new(_w, _h - t), new(_w, _h), new(0, _h));
        Quad(new(0, t), new(t, t), new(t, _h - t), new(0, _h - t));
        Quad(new(_w - t, t), new(_w, t), new(_w, _h - t), new(_w - t, _h - t));
    }

    private void AddShape(ImageShape shape, float radius, float thickness)
    {
        // Half the shorter side is the most a border can take before opposite strips cross: in a
        // 100×20 box a thickness of 30 becomes 10.
        var t = Math.Clamp(thickness, 0.5f, Math.Min(_w, _h) / 2);
        switch (shape)
        {
            case ImageShape.Rect:
                Quad(U(0, 0), U(1, 0), U(1, 1), U(0, 1));
                break;
            case ImageShape.RoundedRect:
                // The same limit keeps the corner centres from passing each other; a 100×20 box
                // with radius 30 gets radius 10 and so fully round ends.
                RoundedRect(Math.Clamp(radius, 0, Math.Min(_w, _h) / 2));
                break;
            case ImageShape.RectOutline:
                RectOutline(t);
                break;
            case ImageShape.Vignette:
                // Nested bands of one colour: where they overlap the alpha adds up, so the edge is strongest.
                for (var band = 1; band <= VignetteBands; band++)
                {
                    RectOutline(t * band / VignetteBands);
                }

                break;
            case ImageShape.Circle:
                Ellipse(0.5f, 0.5f, 0.5f, 0.5f);
                break;
            case ImageShape.Ring:
                Ring(new Vector2(_w / 2, _h / 2), _w / 2, _h / 2, t, 0, MathF.Tau);
                break;
            case ImageShape.Arrow:
                Tri(U(0.5f, 1), U(0.05f, 0.5f), U(0.95f, 0.5f));
                Quad(U(0.32f, 0), U(0.68f, 0), U(0.68f, 0.5f), U(0.32f, 0.5f));
                break;
            case ImageShape.Triangle:
                Tri(U(0, 0), U(1, 0), U(0.5f, 1));
                break;
            case ImageShape.Chevron:
                // The whole outline is concave, so it is built from two parallelograms that meet
                // at x = 0.5.
                Quad(U(0, 0.15f), U(0.5f, 0.65f), U(0.5f, 0.95f), U(0, 0.45f));
                Quad(U(0.5f, 0.65f), U(1, 0.15f), U(1, 0.45f), U(0.5f, 0.95f));
                break;
            case ImageShape.Heart:
                Ellipse(0.27f, 0.68f, 0.26f, 0.26f);
                Ellipse(0.73f, 0.68f, 0.26f, 0.26f);
                Quad(U(0.03f, 0.62f), U(0.5f, 0.05f), U(0.97f, 0.62f), U(0.5f, 0.75f));
                break;
            case ImageShape.Star:
                Star(0.5f, 0.2f, 5);
                break;
            case ImageShape.Shield:
                Fan(U(0.5f, 0.5f), [U(0.1f, 0.92f), U(0.5f, 1f), U(0.9f, 0.92f), U(0.9f, 0.5f), U(0.72f, 0.2f), U(0.5f, 0), U(0.28f, 0.2f), U(0.1f, 0.5f)]);
                break;
            case ImageShape.Bolt:
                Tri(U(0.68f, 1), U(0.18f, 0.42f), U(0.58f, 0.42f));
                Tri(U(0.42f, 0.58f), U(0.82f, 0.58f), U(0.32f, 0));
                break;
            case ImageShape.Coin:
                Ellipse(0.5f, 0.5f, 0.5f, 0.5f);
                break;
            case ImageShape.Helicopter:
                Ellipse(0.45f, 0.4f, 0.27f, 0.2f);
                Quad(U(0.65f, 0.38f), U(1, 0.42f), U(1, 0.5f), U(0.65f, 0.48f));
                Quad(U(0.05f, 0.78f), U(0.85f, 0.78f), U(0.85f, 0.84f), U(0.05f, 0.84f));
                // This upright runs from 0.58 to 0.8, so it reaches into both the ellipse, whose
                // top is at 0.6, and the bar starting at 0.78, leaving no gap.
                Quad(U(0.42f, 0.58f), U(0.48f, 0.58f), U(0.48f, 0.8f), U(0.42f, 0.8f));
                Quad(U(0.2f, 0.05f), U(0.72f, 0.05f), U(0.72f, 0.1f), U(0.2f, 0.1f));
                Quad(U(0.3f, 0.1f), U(0.34f, 0.1f), U(0.34f, 0.24f), U(0.3f, 0.24f));
                Quad(U(0.56f, 0.1f), U(0.6f, 0.1f), U(0.6f, 0.24f), U(0.56f, 0.24f));
                break;
            case ImageShape.Check:
                Line(U(0.08f, 0.52f), U(0.38f, 0.18f), Math.Min(_w, _h) * 0.16f);
                // Starts at 0.33, behind the first stroke's end at 0.38, so the two flat-ended
                // strokes overlap and close the bend.
                Line(U(0.33f, 0.15f), U(0.92f, 0.85f), Math.Min(_w, _h) * 0.16f);
                break;
            case ImageShape.Cross:
                Line(U(0.12f, 0.12f), U(0.88f, 0.88f), Math.Min(_w, _h) * 0.16f);
                Line(U(0.12f, 0.88f), U(0.88f, 0.12f), Math.Min(_w, _h) * 0.16f);
                break;
            case ImageShape.Sun:
                Ellipse(0.5f, 0.5f, 0.28f, 0.28f);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.Tau / 8;
                    var (s, c) = MathF.SinCos(a);
                    Line(U(0.5f + 0.36f * c, 0.5f + 0.36f * s), U(0.5f + 0.5f * c, 0.5f + 0.5f * s), Math.Min(_w, _h) * 0.07f);
                }

                break;
            case ImageShape.Splat:
                Ellipse(0.5f, 0.5f, 0.32f, 0.32f);
                for (var i = 0; i < 7; i++)
                {
                    var a = i * MathF.Tau / 7 + 0.4f;
                    var (s, c) = MathF.SinCos(a);
                    var r = i % 2 == 0 ? 0.12f : 0.08f;
                    // The centre sits r inside the 0.5 circle, so each blob just touches it. The
                    // large ones reach in to 0.26 and merge with the 0.32 body; the small ones
                    // stop at 0.34 and stand apart.
                    Ellipse(0.5f + (0.5f - r) * c, 0.5f + (0.5f - r) * s, r, r);
                }

                break;
            case ImageShape.Lock:
                Quad(U(0.15f, 0), U(0.85f, 0), U(0.85f, 0.55f), U(0.15f, 0.55f));
                // With y up, the angles 0 to π give the upper half of the ring, an arch standing
                // on the body's top edge at 0.55.
                Ring(U(0.5f, 0.55f), _w * 0.27f, _h * 0.33f, Math.Min(_w, _h) * 0.1f, 0, MathF.PI);
                break;
            default:
                // A shape with no case of its own is drawn as a full rectangle.
                Quad(U(0, 0), U(1, 0), U(1, 1), U(0, 1));
                break;
        }
    }

    private void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        _shape.Add(a);
        _shape.Add(b);
        _shape.Add(c);
    }

    /// <summary>
    /// Corners must follow each other round the edge, and the diagonal a–c must lie inside, because
    /// that is where the quad is split.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>
    /// Closes the rim by joining the last point to the first. Each rim edge must be visible from
    /// the centre, or triangles would spill outside the outline.
    /// </summary>
    private void Fan(Vector2 centre, ReadOnlySpan<Vector2> rim)
    {
        for (var i = 0; i < rim.Length; i++)
        {
            Tri(centre, rim[i], rim[(i + 1) % rim.Length]);
        }
    }

    private void Line(Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        // Normalising a zero-length direction would give NaN corners, so a line with no length
        // adds nothing.
        if (d.LengthSquared() < 1e-8f)
        {
            return;
        }

        // The offset is half the width, at right angles to the line: from (0, 0) to (10, 0) with
        // width 4 it is (0, 2), giving a box from y = -2 to y = 2.
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        Quad(a - n, b - n, b + n, a + n);
    }

    private void Ellipse(float cx, float cy, float rx, float ry)
    {
        // The radii scale with width and height separately, so a circle stretches to an ellipse in
        // a box that is not square.
        var centre = U(cx, cy);
        var previous = centre + new Vector2(rx * _w, 0);
        for (var i = 1; i <= CircleSegments; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / CircleSegments);
            var next = centre + new Vector2(c * rx * _w, s * ry * _h);
            Tri(centre, previous, next);
            previous = next;
        }
    }

    private void Ring(Vector2 centre, float rx, float ry, float thickness, float from, float to)
    {
        // Segments follow the angle covered, so a full turn gets 48 and the half turn of the Lock
        // 24.
        var segments = Math.Max(4, (int)(CircleSegments * (to - from) / MathF.Tau));
        // A thickness beyond the radius stops at zero, which fills the ring to its centre instead
        // of turning the inner edge inside out.
        var irx = Math.Max(0, rx - thickness);
        var iry = Math.Max(0, ry - thickness);
        for (var i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(from + (to - from) * i / segments);
            var (s1, c1) = MathF.SinCos(from + (to - from) * (i + 1) / segments);
            Quad(centre + new Vector2(c0 * irx, s0 * iry), centre + new Vector2(c0 * rx, s0 * ry),
                centre + new Vector2(c1 * rx, s1 * ry), centre + new Vector2(c1 * irx, s1 * iry));
        }
    }

    private void RoundedRect(float r)
    {
        if (r <= 0.5f)
        {
            Quad(new(0, 0), new(_w, 0), new(_w, _h), new(0, _h));
            return;
        }

        Span<Vector2> rim = stackalloc Vector2[4 * 9];
        // The order must match the angles below: corner 0 is the top right and covers 0° to 90°,
        // corner 1 the top left from 90°, and so on. Each arc has nine points 11.25° apart, and
        // the step from one arc's last point to the next arc's first forms the straight side.
        Span<Vector2> corners = [new(_w - r, _h - r), new(r, _h - r), new(r, r), new(_w - r, r)];
        var k = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            for (var i = 0; i < 9; i++)
            {
                var (s, c) = MathF.SinCos((corner + i / 8f) * MathF.PI / 2);
                rim[k++] = corners[corner] + new Vector2(c * r, s * r);
            }
        }

        Fan(new Vector2(_w / 2, _h / 2), rim);
    }

    private void Star(float outer, float inner, int points)
    {
        Span<Vector2> rim = stackalloc Vector2[points * 2];
        for (var i = 0; i < rim.Length; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            // Starts at 90°, so the first outer point is at the top; outer and inner points then
            // alternate, 36° apart for five points.
            var (s, c) = MathF.SinCos(MathF.PI / 2 + i * MathF.PI / points);
            rim[i] = U(0.5f + c * radius, 0.5f + s * radius);
        }

        Fan(U(0.5f, 0.5f), rim);
    }

    private void ApplyFill(FillMethod fill, float amount, int origin, bool clockwise)
    {
        switch (fill)
        {
            case FillMethod.Horizontal when amount < 1:
                _planes.Clear();
                // Plane (nx, ny, c) keeps points with nx·x + ny·y ≥ c.
                _planes.Add(origin == 1 ? new Vector3(1, 0, _w * (1 - amount)) : new Vector3(-1, 0, -_w * amount));
                ClipAll();
                break;
            case FillMethod.Vertical when amount < 1:
                _planes.Clear();
                _planes.Add(origin == 1 ? new Vector3(0, 1, _h * (1 - amount)) : new Vector3(0, -1, -_h * amount));
                ClipAll();
                break;
            case FillMethod.Radial360 when amount < 1:
                Radial(amount, origin, clockwise);
                break;
            default:
                // Also the path for a full amount, which needs no clipping.
                _out.AddRange(_shape);
                break;
        }
    }

    private void Radial(float amount, int origin, bool clockwise)
    {
        if (amount <= 0)
        {
            return;
        }

        // Origins 0..3 start at the bottom, right, top and left; the pie is cut into wedges of at most a half turn,
        // each the meeting of two half-planes through the centre.
        var start = (origin & 3) switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var sweep = amount * MathF.Tau;
        var first = Math.Min(sweep, MathF.PI);
        // Two half-planes cannot enclose more than a half turn, hence the split. For 0.75
        // clockwise from the top, this wedge covers the right half and the second one the
        // bottom-left quarter, leaving the top left empty.
        Wedge(start, first, clockwise);
        if (sweep > MathF.PI)
        {
            Wedge(start + (clockwise ? -MathF.PI : MathF.PI), sweep - MathF.PI, clockwise);
        }
    }

    private void Wedge(float start, float sweep, bool clockwise)
    {
        // With y up, clockwise means falling angles, so the ends are swapped to keep 'from' the
        // smaller one; the two plane normals below then serve both directions.
        var from = clockwise ? start - sweep : start;
        var to = clockwise ? start : start + sweep;
        var centre = new Vector2(_w / 2, _h / 2);
        var (s0, c0) = MathF.SinCos(from);
        var (s1, c1) = MathF.SinCos(to);

        // Left of the ray at 'from' and right of the ray at 'to'.
        var n0 = new Vector2(-s0, c0);
        var n1 = new Vector2(s1, -c1);
        _planes.Clear();
        _planes.Add(new Vector3(n0, Vector2.Dot(n0, centre)));
        _planes.Add(new Vector3(n1, Vector2.Dot(n1, centre)));
        ClipAll();
    }

    /// <summary>
    /// Appends to the output without clearing it, so the second wedge of a radial fill adds to the
    /// first.
    /// </summary>
    private void ClipAll()
    {
        for (var i = 0; i + 2 < _shape.Count; i += 3)
        {
            _polyA.Clear();
            _polyA.Add(_shape[i]);
            _polyA.Add(_shape[i + 1]);
            _polyA.Add(_shape[i + 2]);
            var poly = _polyA;
            var spare = _polyB;
            foreach (var plane in _planes)
            {
                ClipPolygon(poly, spare, plane);
                (poly, spare) = (spare, poly);
            }

            // After the last swap poly holds the final result. Fewer than three points means the
            // triangle was cut away and nothing is added; two planes can leave up to five points,
            // which make three triangles.
            for (var k = 1; k + 1 < poly.Count; k++)
            {
                _out.Add(poly[0]);
                _out.Add(poly[k]);
                _out.Add(poly[k + 1]);
            }
        }
    }

    // One Sutherland–Hodgman pass; a convex polygon stays convex, so the result can be fanned.
    private static void ClipPolygon(List<Vector2> input, List<Vector2> output, Vector3 plane)
    {
        // Input and output must be different lists, or this would wipe the polygon before it is
        // read.
        output.Clear();
        var n = new Vector2(plane.X, plane.Y);
        for (var i = 0; i < input.Count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Count];
            // Distance to the plane, positive on the kept side; a point exactly on it counts as
            // kept.
            var da = Vector2.Dot(n, a) - plane.Z;
            var db = Vector2.Dot(n, b) - plane.Z;
            if (da >= 0)
            {
                output.Add(a);
            }

            if ((da >= 0) != (db >= 0))
            {
                // Exactly one end is inside here, so da - db cannot be zero. Keeping x ≤ 25 on an
                // edge from x = 0 to 100 gives da = 25 and db = -75, so the new point lies a
                // quarter of the way along, at x = 25.
                output.Add(a + (b - a) * (da / (da - db)));
            }
        }
    }
}
