using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>
/// Placement of a scene object: position with depth z, rotation in degrees about the screen
/// normal (counter-clockwise positive), a mirror about the vertical axis, and local scale.
/// Local values compose with the parent's as a 2D affine map; z simply adds up.
/// </summary>
public sealed class Transform
{
    // Made on the first child: most clones (sprays, shells, bullets) never have one.
    private List<Transform>? children;
    private Vector3 localPosition;
    private float localRotation;
    private bool localMirror;
    private Vector3 localScale = Vector3.One;

    // The local turn, mirror and scale as a 2x2 map, made again only when one of them changes:
    // every world placement asked for walks the parents, and most parts never turn.
    private float l00, l10, l01, l11;
    private bool linearStale = true;

    internal Transform(SceneObject owner) => Object = owner;

    // What the draw list worked out for this transform in its latest collection (see DrawList).
    internal int DrawStamp;
    internal bool DrawShown;
    internal Space DrawSpace;
    internal Affine DrawWorld;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public ListView<Transform> Children => new(children);

    public int ChildCount => children?.Count ?? 0;

    public Transform GetChild(int index) => children != null ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    /// <summary>Degrees about the screen normal, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            linearStale = true;
        }
    }

    /// <summary>Mirrored about the vertical axis (a figure facing the other way).</summary>
    public bool LocalMirror
    {
        get => localMirror;
        set
        {
            localMirror = value;
            linearStale = true;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            linearStale = true;
        }
    }

    /// <summary>Local rotation and mirror together.</summary>
    public Rotation LocalOrientation
    {
        get => new(localRotation, localMirror);
        set
        {
            localRotation = value.Degrees;
            localMirror = value.Mirror;
            linearStale = true;
        }
    }

    /// <summary>The local part as a 2x2 linear map (columns are the images of x and y) plus z.</summary>
    internal Affine LocalAffine
    {
        get
        {
            if (linearStale)
            {
                float rad = localRotation * (MathF.PI / 180f);
                float c = MathF.Cos(rad), s = MathF.Sin(rad);
                float sx = localMirror ? -localScale.X : localScale.X;
                float sy = localScale.Y;
                (l00, l10, l01, l11) = (c * sx, s * sx, -s * sy, c * sy);
                linearStale = false;
            }

            return new Affine(l00, l10, l01, l11, localPosition.X, localPosition.Y, localPosition.Z);
        }
    }

    internal Affine WorldAffine => Parent == null ? LocalAffine : Parent.WorldAffine.Then(LocalAffine);

    public Vector3 Position
    {
        get
        {
            var a = WorldAffine;
            return new Vector3(a.Tx, a.Ty, a.Tz);
        }
        set => localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector2 Position2 => new(Position.X, Position.Y);

    /// <summary>World rotation in degrees, normalised to (-180, 180].</summary>
    public float Rotation
    {
        get => WorldAffine.Angle;
        set
        {
            float parent = Parent?.Rotation ?? 0f;
            bool parentMirrored = Parent != null && Parent.Mirror;
            localRotation = parentMirrored ? parent - value : value - parent;
            linearStale = true;
        }
    }

    /// <summary>True when the world map flips handedness (an odd number of mirrors).</summary>
    public bool Mirror => WorldAffine.Determinant < 0f;

    public Vector3 LossyScale
    {
        get
        {
            var a = WorldAffine;
            return new Vector3(MathF.Sqrt((a.M00 * a.M00) + (a.M10 * a.M10)), MathF.Sqrt((a.M01 * a.M01) + (a.M11 * a.M11)), 1f);
        }
    }

    /// <summary>Unit vector of the local x axis in the world (the aim direction of a pivot).</summary>
    public Vector2 Right
    {
        get
        {
            var a = WorldAffine;
            return Vector2.Normalize(new Vector2(a.M00, a.M10));
        }
    }

    /// <summary>Unit vector of the local y axis in the world.</summary>
    public Vector2 Up
    {
        get
        {
            var a = WorldAffine;
            return Vector2.Normalize(new Vector2(a.M01, a.M11));
        }
    }

    public Vector3 TransformPoint(Vector3 local) => WorldAffine.Apply(local);

    public Vector3 InverseTransformPoint(Vector3 world) => WorldAffine.Inverse().Apply(world);

    /// <summary>Moves this transform under a new parent (or to the root with null). With
    /// <paramref name="keepWorld"/> the world position, rotation and mirror are kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
            }
        }

        Vector3 worldPos = Position;
        float worldRot = Rotation;
        bool worldMirror = Mirror;
        bool wasActive = Object.ActiveInHierarchy;

        Parent?.children!.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            (parent.children ??= new List<Transform>()).Add(this);
        }

        Object.RefreshActiveInHierarchy();

        if (keepWorld)
        {
            localMirror = worldMirror != (parent?.Mirror ?? false);
            linearStale = true;
            Rotation = worldRot;
            Position = worldPos;
        }

        Object.OnParentChanged(wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        // Walked over the text in place: animators look their targets up on every new life.
        Transform current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0 || part.SequenceEqual("."))
            {
                continue;
            }

            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                var child = current.children![i];
                if (part.SequenceEqual(child.Object.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    internal void DetachForDestroy()
    {
        Parent?.children!.Remove(this);
        Parent = null;
        Object.RefreshActiveInHierarchy();
    }
}

/// <summary>An orientation in the plane: degrees about the screen normal, then an optional
/// mirror about the vertical axis (a half turn about it, seen from the front).</summary>
public readonly record struct Rotation(float Degrees, bool Mirror = false)
{
    public static readonly Rotation Identity = new(0f);

    public static readonly Rotation Mirrored = new(0f, true);
}

/// <summary>A 2D affine map with a z offset; columns (M00,M10) and (M01,M11) are the axes.</summary>
internal readonly record struct Affine(float M00, float M10, float M01, float M11, float Tx, float Ty, float Tz)
{
    public float Determinant => (M00 * M11) - (M01 * M10);

    public float Angle
    {
        get
        {
            // A mirror flips the x column; undo it so the angle is that of the unmirrored axis.
            float x0 = M00, y0 = M10;
            if (Determinant < 0f)
            {
                x0 = -x0;
                y0 = -y0;
            }

            float deg = MathF.Atan2(y0, x0) * (180f / MathF.PI);
            return NormaliseDegrees(deg);
        }
    }

    public static float NormaliseDegrees(float deg)
    {
        deg %= 360f;
        if (deg <= -180f)
        {
            deg += 360f;
        }
        else if (deg > 180f)
        {
            deg -= 360f;
        }

        return deg;
    }

    public Vector3 Apply(Vector3 p) =>
        new((M00 * p.X) + (M01 * p.Y) + Tx, (M10 * p.X) + (M11 * p.Y) + Ty, p.Z + Tz);

    public Affine Then(Affine local) => new(
        (M00 * local.M00) + (M01 * local.M10),
        (M10 * local.M00) + (M11 * local.M10),
        (M00 * local.M01) + (M01 * local.M11),
        (M10 * local.M01) + (M11 * local.M11),
        (M00 * local.Tx) + (M01 * local.Ty) + Tx,
        (M10 * local.Tx) + (M11 * local.Ty) + Ty,
        Tz + local.Tz);

    public Affine Inverse()
    {
        float det = Determinant;
        if (MathF.Abs(det) < 1e-12f)
        {
            return new Affine(1, 0, 0, 1, -Tx, -Ty, -Tz);
        }

        float i00 = M11 / det, i01 = -M01 / det, i10 = -M10 / det, i11 = M00 / det;
        return new Affine(i00, i10, i01, i11, -((i00 * Tx) + (i01 * Ty)), -((i10 * Tx) + (i11 * Ty)), -Tz);
    }
}
