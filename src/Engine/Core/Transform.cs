using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// Position, rotation and scale, local to the parent. World space is y-up, one grid cell one unit.
/// Rotation is about z (degrees, counter-clockwise); a y rotation of 180 mirrors left-right.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }

    public Vector3 localPosition = Vector3.Zero;
    public Vector3 localScale = Vector3.One;
    /// <summary>Euler angles in degrees; x is unused, y mirrors, z turns.</summary>
    public Vector3 localEulerAngles = Vector3.Zero;

    public Transform? parent => gameObject.Parent?.transform;

    public Vector3 position
    {
        get
        {
            var p = gameObject.Parent;
            if (p == null) return localPosition;
            var pt = p.transform;
            if (pt.IsPlainTop)
            {
                // TransformPoint's sums for a scale of one and no turn, in its order (so to the bit).
                var l = localPosition;
                var q = pt.localPosition;
                return new Vector3(q.X + (l.X - l.Y * 0f), q.Y + (l.X * 0f + l.Y), q.Z + l.Z);
            }
            return pt.TransformPoint(localPosition);
        }
        set
        {
            var p = gameObject.Parent;
            if (p == null) { localPosition = value; return; }
            var pt = p.transform;
            if (pt.IsPlainTop)
            {
                // InverseTransformPoint's sums for a scale of one and no turn, in its order.
                var d = value - pt.localPosition;
                localPosition = new Vector3(d.X - d.Y * 0f, d.X * 0f + d.Y, d.Z);
                return;
            }
            localPosition = pt.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// At the top of its tree, neither turned, mirrored nor scaled (a board, which holds every piece):
    /// its children's world positions are their own plus its position. Read every physics step for
    /// each moving piece, so the walk up the tree is skipped.
    /// </summary>
    private bool IsPlainTop => gameObject.Parent == null && localEulerAngles.Y == 0f && localEulerAngles.Z + 0f == 0f && localScale == Vector3.One;

    /// <summary>World rotation about z in degrees.</summary>
    public float rotationZ
    {
        get => localEulerAngles.Z + (gameObject.Parent?.transform.rotationZ ?? 0f);
        set => localEulerAngles.Z = value - (gameObject.Parent?.transform.rotationZ ?? 0f);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            // Most objects are never mirrored: skip the remainder for a y angle of 0.
            if (localEulerAngles.Y != 0f && MathF.Abs(localEulerAngles.Y % 360f) > 90f && MathF.Abs(localEulerAngles.Y % 360f) < 270f) s.X = -s.X;
            var p = gameObject.Parent;
            return p == null ? s : s * p.transform.lossyScale;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = lossyScale;
        float r = rotationZ * MathF.PI / 180f;
        float x = local.X * s.X, y = local.Y * s.Y;
        // Unturned objects (nearly all) take cos 0 = 1 and sin 0 = 0 without the library calls.
        float c = r == 0f ? 1f : MathF.Cos(r), sn = r == 0f ? 0f : MathF.Sin(r);
        var w = new Vector3(x * c - y * sn, x * sn + y * c, local.Z * s.Z);
        return position + w;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - position;
        float r = -rotationZ * MathF.PI / 180f;
        float c = r == 0f ? 1f : MathF.Cos(r), sn = r == 0f ? 0f : MathF.Sin(r);
        var s = lossyScale;
        float x = d.X * c - d.Y * sn, y = d.X * sn + d.Y * c;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
        => gameObject.SetParent(newParent?.gameObject, worldPositionStays);

    public int childCount => gameObject.Children.Count;

    public Transform GetChild(int index) => gameObject.Children[index].transform;

    public Transform? Find(string name)
    {
        foreach (var c in gameObject.Children) if (c.name == name) return c.transform;
        return null;
    }

    public void Rotate(float degreesZ) => localEulerAngles.Z += degreesZ;
}
