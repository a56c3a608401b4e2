using Cellblock.Engine.Rendering;
using Cellblock.Game.Core;

namespace Cellblock.Game.Scene;

/// <summary>
/// What a level's walls hide from an eye inside the maze. Every side of a cell without a neighbour that way carries a
/// wall from the floor to <see cref="MazeVisuals.WallHeight"/>, so below the wall tops a sight line passes from cell to
/// cell only through sides open on both cells. <see cref="Look"/> walks those openings out from the eye's cell and
/// keeps, for each cell reached, the range of directions it can be seen in; a box lower than the walls is hidden when
/// every cell it touches is unreached or seen only in directions that miss it. Ranges reached along several paths merge
/// into their hull, so every doubt falls on the side of drawing. Main thread only.
/// </summary>
public sealed class MazeOcclusion : IViewOcclusion
{
    private const float Half = Level.CELL_SIZE / 2f;
    // Rounding room: positions off the grid by more than this are no plain grid; direction ranges widen by Slack radians.
    private const float Tolerance = 0.01f;
    private const float Slack = 1e-4f;
    private const float EyeMargin = 0.05f;
    // Walks longer than this many cell visits per cell (open halls reached along many paths) give up and cull nothing.
    private const int VisitsPerCell = 16;

    private const byte IsCell = 1 << 4;

    // Side i: bit 1 << i, a step of (X[i], Z[i]) squares.
    private static readonly int[] StepX = [1, -1, 0, 0];
    private static readonly int[] StepZ = [0, 0, 1, -1];

    private readonly Level _level;
    private readonly int _minX;
    private readonly int _minZ;
    private readonly int _columns;
    private readonly int _rows;
    private readonly int _cellCount;
    private readonly float _floor;
    private readonly float _top;
    // Per square: IsCell, and bit i when side i opens into the next cell.
    private readonly byte[] _squares;

    // The last view: squares reached (stamped with the view number) and the directions each is seen in.
    private readonly int[] _reached;
    private readonly float[] _from;
    private readonly float[] _to;
    private readonly bool[] _queued;
    private readonly Queue<int> _queue;
    private int _view;
    private bool _looking;
    private float _eyeX;
    private float _eyeZ;

    private MazeOcclusion(Level level, int minX, int minZ, int columns, int rows, float floor, byte[] squares, int cellCount)
    {
        _level = level;
        _minX = minX;
        _minZ = minZ;
        _columns = columns;
        _rows = rows;
        _floor = floor;
        _top = floor + MazeVisuals.WallHeight;
        _squares = squares;
        _cellCount = cellCount;
        _reached = new int[squares.Length];
        _from = new float[squares.Length];
        _to = new float[squares.Length];
        _queued = new bool[squares.Length];
        _queue = new Queue<int>(squares.Length);
    }

    /// <summary>
    /// The occlusion of <paramref name="level"/>'s walls; null unless its cells make a plain grid: on multiples of the
    /// cell size, all at one height, one per square, and every open side leading into a cell.
    /// </summary>
    public static MazeOcclusion? For(Level level)
    {
        var cells = level.Cells;
        if (cells.Length == 0)
        {
            return null;
        }

        var floor = cells[0].Transform.Position.Y;
        var places = new (int X, int Z)[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            var p = cells[i].Transform.Position;
            var x = (int)MathF.Round(p.X / Level.CELL_SIZE);
            var z = (int)MathF.Round(p.Z / Level.CELL_SIZE);
            if (MathF.Abs(p.X - x * Level.CELL_SIZE) > Tolerance || MathF.Abs(p.Z - z * Level.CELL_SIZE) > Tolerance || MathF.Abs(p.Y - floor) > Tolerance)
            {
                return null;
            }

            places[i] = (x, z);
        }

        var minX = places.Min(p => p.X);
        var minZ = places.Min(p => p.Z);
        var columns = places.Max(p => p.X) - minX + 1;
        var rows = places.Max(p => p.Z) - minZ + 1;
        var squares = new byte[columns * rows];
        for (var i = 0; i < cells.Length; i++)
        {
            var square = (places[i].Z - minZ) * columns + places[i].X - minX;
            if (squares[square] != 0)
            {
                return null;
            }

            var position = cells[i].Transform.Position;
            var neighbours = cells[i].Neighbours.Select(n => n.Transform.Position).ToList();
            squares[square] = IsCell;
            for (var side = 0; side < 4; side++)
            {
                if (!MazeVisuals.HasWall(position, neighbours, new Vector3(StepX[side], 0f, StepZ[side])))
                {
                    squares[square] |= (byte)(1 << side);
                }
            }
        }

        var occlusion = new MazeOcclusion(level, minX, minZ, columns, rows, floor, squares, cells.Length);
        return occlusion.OpensOnlyIntoCells() ? occlusion : null;
    }

    public bool Look(Vector3 eye)
    {
        _looking = false;
        if (_level.IsDestroyed || eye.Y <= _floor || eye.Y >= _top)
        {
            return false;
        }

        _view++;
        _eyeX = eye.X;
        _eyeZ = eye.Z;
        _queue.Clear();
        // Every cell within a hair of the eye is seen all round: on a boundary between two cells (walking through an
        // opening) the opening itself runs through the eye and has no direction. An eye near no cell sees no maze.
        var x0 = Column(eye.X - EyeMargin);
        var z0 = Row(eye.Z - EyeMargin);
        for (var z = Math.Max(0, z0); z <= Math.Min(_rows - 1, Row(eye.Z + EyeMargin)); z++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(_columns - 1, Column(eye.X + EyeMargin)); x++)
            {
                var near = z * _columns + x;
                if (_squares[near] != 0)
                {
                    _reached[near] = _view;
                    _from[near] = float.NegativeInfinity;
                    _to[near] = float.PositiveInfinity;
                    _queued[near] = true;
                    _queue.Enqueue(near);
                }
            }
        }

        if (_queue.Count == 0)
        {
            return false;
        }

        for (var visits = 0; _queue.Count > 0; visits++)
        {
            if (visits > VisitsPerCell * _cellCount)
            {
                return false;
            }

            var current = _queue.Dequeue();
            _queued[current] = false;
            var (seenFrom, seenTo) = (_from[current], _to[current]);
            var all = float.IsNegativeInfinity(seenFrom);
            for (var side = 0; side < 4; side++)
            {
                if (!Passes(current, side, out var next))
                {
                    continue;
                }

                var (from, to) = OpeningRange(current, side, all ? float.NaN : (seenFrom + seenTo) / 2);
                from = MathF.Max(from, seenFrom);
                to = MathF.Min(to, seenTo);
                if (from <= to)
                {
                    Reach(next, from, to);
                }
            }
        }

        _looking = true;
        return true;
    }

    public bool Hides(Vector3 min, Vector3 max)
    {
        // Above the wall tops a box may show over them.
        if (!_looking || max.Y > _top + Tolerance)
        {
            return false;
        }

        var x0 = Column(min.X);
        var x1 = Column(max.X);
        var z0 = Row(min.Z);
        var z1 = Row(max.Z);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (x < 0 || z < 0 || x >= _columns || z >= _rows || _squares[z * _columns + x] == 0)
                {
                    return false;
                }

                var square = z * _columns + x;
                if (_reached[square] != _view)
                {
                    continue;
                }

                if (float.IsNegativeInfinity(_from[square]) || SeenIn(square, min, max))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Whether the part of the box over this reached square lies in a direction it is seen in.
    private bool SeenIn(int square, Vector3 min, Vector3 max)
    {
        var (cx, cz) = Centre(square);
        var x0 = MathF.Max(min.X, cx - Half);
        var x1 = MathF.Min(max.X, cx + Half);
        var z0 = MathF.Max(min.Z, cz - Half);
        var z1 = MathF.Min(max.Z, cz + Half);
        if (_eyeX >= x0 - Tolerance && _eyeX <= x1 + Tolerance && _eyeZ >= z0 - Tolerance && _eyeZ <= z1 + Tolerance)
        {
            return true;
        }

        var (from, to) = RangeOf(x0, z0, x1, z0, x0, z1, x1, z1, (_from[square] + _to[square]) / 2);
        return from <= _to[square] && to >= _from[square];
    }

    // A square reached in directions from..to: new, or its range grown to their hull (then walked on again).
    private void Reach(int square, float from, float to)
    {
        if (_reached[square] != _view)
        {
            _reached[square] = _view;
            _from[square] = from;
            _to[square] = to;
        }
        else if (float.IsNegativeInfinity(_from[square]))
        {
            return;
        }
        else
        {
            var apart = (from + to) / 2 - (_from[square] + _to[square]) / 2;
            var shift = apart - Turns(apart);
            from -= shift;
            to -= shift;
            if (from >= _from[square] && to <= _to[square])
            {
                return;
            }

            _from[square] = MathF.Min(from, _from[square]);
            _to[square] = MathF.Max(to, _to[square]);
        }

        if (!_queued[square])
        {
            _queued[square] = true;
            _queue.Enqueue(square);
        }
    }

    // The directions of the opening on one side of a square, as a range whose middle lies within half a turn of near
    // (NaN: anywhere).
    private (float From, float To) OpeningRange(int square, int side, float near)
    {
        var (cx, cz) = Centre(square);
        var ax = cx + StepX[side] * Half + StepZ[side] * Half;
        var az = cz + StepZ[side] * Half + StepX[side] * Half;
        var bx = cx + StepX[side] * Half - StepZ[side] * Half;
        var bz = cz + StepZ[side] * Half - StepX[side] * Half;
        return RangeOf(ax, az, bx, bz, ax, az, bx, bz, near);
    }

    // The smallest range of directions from the eye holding four points (less than half a turn apart), widened by
    // Slack and moved by whole turns so its middle lies within half a turn of near (NaN: left where it falls).
    private (float From, float To) RangeOf(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz, float near)
    {
        var first = MathF.Atan2(az - _eyeZ, ax - _eyeX);
        var b = first + Turns(MathF.Atan2(bz - _eyeZ, bx - _eyeX) - first);
        var c = first + Turns(MathF.Atan2(cz - _eyeZ, cx - _eyeX) - first);
        var d = first + Turns(MathF.Atan2(dz - _eyeZ, dx - _eyeX) - first);
        var from = MathF.Min(MathF.Min(first, b), MathF.Min(c, d)) - Slack;
        var to = MathF.Max(MathF.Max(first, b), MathF.Max(c, d)) + Slack;
        var apart = (from + to) / 2 - near;
        var shift = float.IsNaN(near) ? 0f : apart - Turns(apart);
        return (from - shift, to - shift);
    }

    // An angle brought into (−π, π] by whole turns.
    private static float Turns(float angle) => angle - MathF.Tau * MathF.Round(angle / MathF.Tau);

    private bool Passes(int square, int side, out int next)
    {
        next = -1;
        if ((_squares[square] & (1 << side)) == 0)
        {
            return false;
        }

        var x = square % _columns + StepX[side];
        var z = square / _columns + StepZ[side];
        if (x < 0 || z < 0 || x >= _columns || z >= _rows)
        {
            return false;
        }

        next = z * _columns + x;
        // A wall on either cell's side closes the opening.
        return (_squares[next] & (1 << (side ^ 1))) != 0;
    }

    private bool OpensOnlyIntoCells()
    {
        for (var square = 0; square < _squares.Length; square++)
        {
            for (var side = 0; side < 4; side++)
            {
                if ((_squares[square] & (1 << side)) == 0)
                {
                    continue;
                }

                var x = square % _columns + StepX[side];
                var z = square / _columns + StepZ[side];
                if (x < 0 || z < 0 || x >= _columns || z >= _rows || _squares[z * _columns + x] == 0)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private (float X, float Z) Centre(int square) =>
        ((square % _columns + _minX) * Level.CELL_SIZE, (square / _columns + _minZ) * Level.CELL_SIZE);

    private int Column(float x) => (int)MathF.Floor((x + Half) / Level.CELL_SIZE) - _minX;

    private int Row(float z) => (int)MathF.Floor((z + Half) / Level.CELL_SIZE) - _minZ;
}
