using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Field;

public sealed partial class BorderWallController
{
    /// <summary>What a border point marks in line space.</summary>
    public enum PointType
    {
        CornerStart = 0,
        GapStart = 1,
        GapEnd = 2,
        CornerEnd = 3,
    }

    /// <summary>A corner piece and where it stood when the round was set up.</summary>
    public sealed class Corner
    {
        public SceneObject cornerObject;
        public Vector3 originPosition;

        public Corner(SceneObject cornerObject, Vector3 originPosition)
        {
            this.cornerObject = cornerObject;
            this.originPosition = originPosition;
        }
    }

    /// <summary>A corner end or a gap end at a place in line space; border points order by that place.</summary>
    public sealed class BorderPoint : IComparable, IComparable<BorderPoint>
    {
        public float position;
        public PointType type;

        /// <summary>Set on the eight corner points only.</summary>
        public Corner? corner;

        public BorderPoint(float position, PointType type, Corner? corner = null)
        {
            this.position = position;
            this.type = type;
            this.corner = corner;
        }

        public int CompareTo(object? obj)
        {
            if (obj == null) return 1;
            if (obj is not BorderPoint other) throw new ArgumentException("Object is not a BorderPoint");
            return CompareTo(other);
        }

        public int CompareTo(BorderPoint? other) => other == null ? 1 : position.CompareTo(other.position);

        public override string ToString() => $"{type} at {position}";
    }
}
