using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The yellow frame that shows which button the keys or the pad will press: four thin
/// edges of ui_white laid round the button's collider, shown only while there is a button to frame.</summary>
public static class FocusFrame
{
    /// <summary>How far the frame stands out from the button, in interface units.</summary>
    private const float Edge = 0.07f;

    /// <summary>ui_white is a sixth of a unit across, so an edge's scale is its length times six.</summary>
    private const float WhiteUnit = 6f;

    /// <summary>Frames <paramref name="target"/>, or hides the frame when there is nothing to frame.
    /// The edges are the frame's first four children: top, bottom, left, right.</summary>
    public static void Show(SceneObject frame, SceneObject? target)
    {
        if (target == null)
        {
            if (frame.ActiveSelf)
            {
                frame.SetActive(false);
            }

            return;
        }

        if (!frame.ActiveSelf)
        {
            frame.SetActive(true);
        }

        var t = target.Transform;
        var scale = t.LossyScale;
        Vector2 size = target.GetComponent<BoxCollider>() is { } box ? box.size
            : target.GetComponent<CircleCollider>() is { } circle ? new Vector2(circle.radius * 2f) : Vector2.One;
        float w = (MathF.Abs(size.X * scale.X) / 2f) + Edge;
        float h = (MathF.Abs(size.Y * scale.Y) / 2f) + Edge;
        var c = t.Position;
        frame.Transform.Position = new Vector3(c.X, c.Y, frame.Transform.Position.Z);
        var edges = frame.Transform.Children;
        if (edges.Count < 4)
        {
            return;
        }

        Place(edges[0], 0f, h, (2f * w) + Edge, Edge);
        Place(edges[1], 0f, -h, (2f * w) + Edge, Edge);
        Place(edges[2], -w, 0f, Edge, (2f * h) + Edge);
        Place(edges[3], w, 0f, Edge, (2f * h) + Edge);

        static void Place(Transform edge, float x, float y, float width, float height)
        {
            edge.LocalPosition = new Vector3(x, y, 0f);
            edge.LocalScale = new Vector3(width * WhiteUnit, height * WhiteUnit, 1f);
        }
    }
}
