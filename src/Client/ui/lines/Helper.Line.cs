using System.Numerics;
using Engine;

public static partial class Helper
{
    /// <summary>
    /// A world-space polyline the scripts make, solid or dashed. Every change commits it: a valid line is
    /// (re)registered with <see cref="DrawLines.Instance"/> and drawn after each render of the line
    /// camera; an invalid one logs why and keeps its earlier drawing.
    /// </summary>
    public sealed class Line
    {
        private static readonly Vector3[] _defaultPoints = [Vector3.Zero, Vector3.UnitX];

        private LineType _type;
        private Vector3[] _points;
        private float _length;

        // What the registered routine draws: the points and length of the last accepted commit, so a
        // refused change (too few points, a dash length of 0 that would never end) leaves it as it was.
        private Vector3[] _drawnPoints = _defaultPoints;
        private float _drawnLength = 1f;

        // Working values of the dashed routine.
        private Vector3 _cur;
        private Vector3 _next;
        private Vector3 _dir;

        /// <summary>A solid line from (0, 0, 0) to (1, 0, 0).</summary>
        public Line()
        {
            _type = LineType.Normal;
            _points = _defaultPoints;
            _length = 1f;
            Commit();
        }

        /// <summary>A line of the type through the points (at least two); <paramref name="length"/> is the dash length of a dashed line (0.2 unless given).</summary>
        public Line(LineType type, Vector3[] points, float length = 0.2f)
        {
            _type = type;
            _points = points;
            _length = length;
            Commit();
        }

        /// <summary>Draws the line solid or dashed from now on.</summary>
        public void SetType(LineType type)
        {
            if (type == _type) return;
            _type = type;
            Commit();
        }

        /// <summary>Takes a new array; the one already held is not looked into again.</summary>
        public void SetPoints(Vector3[] points)
        {
            if (ReferenceEquals(points, _points)) return;
            _points = points;
            Commit();
        }

        /// <summary>Sets the dash length of a dashed line; a length that is not above 0 is logged and refused for a dashed line.</summary>
        public void SetLength(float length)
        {
            if (length == _length) return;
            _length = length;
            Commit();
        }

        /// <summary>The dash length last set (also one a dashed line refused).</summary>
        public float GetLength() => _length;

        /// <summary>Stops drawing the line; a later change draws it again.</summary>
        public void Clear() => DrawLines.Instance.Clear(this);

        private void Commit()
        {
            if (_points is null || _points.Length < 2)
            {
                Log.Error("Points' length can't less than 2!");
                return;
            }
            Action routine;
            switch (_type)
            {
                case LineType.Dashed:
                    // Also refuses NaN, which would never end the dash loop.
                    if (!(_length > 0f))
                    {
                        Log.Error("Length can't less than 0 in dashed mode!");
                        return;
                    }
                    routine = DrawDashed;
                    break;
                case LineType.Normal:
                    routine = DrawSolid;
                    break;
                default:
                    return;
            }
            _drawnPoints = _points;
            _drawnLength = _length;
            DrawLines.Instance.Draw(this, routine);
        }

        private void DrawSolid()
        {
            Vector3[] p = _drawnPoints;
            for (int i = 0; i + 1 < p.Length; i++)
            {
                Lines.Vertex(p[i]);
                Lines.Vertex(p[i + 1]);
            }
        }

        /// <summary>
        /// Dash starts and ends alternate along each pair of points, every dash length; the pair's
        /// end point is always emitted, so the dash/gap phase carries on into what follows.
        /// </summary>
        private void DrawDashed()
        {
            Vector3[] p = _drawnPoints;
            float length = _drawnLength;
            for (int i = 0; i + 1 < p.Length; i++)
            {
                _cur = p[i];
                float span = Vector3.Distance(p[i + 1], _cur);
                _dir = span > 0f ? (p[i + 1] - _cur) / span : Vector3.Zero;
                Lines.Vertex(_cur);
                _next = _cur + _dir * length;
                while (Vector3.Distance(_next, _cur) < span)
                {
                    Lines.Vertex(_next);
                    _next += _dir * length;
                }
                Lines.Vertex(p[i + 1]);
            }
        }
    }
}
