using System.Numerics;

namespace Engine;

/// <summary>
/// Emits root canvases into a draw list: each tree depth first in hierarchy order (later siblings over
/// earlier ones), with canvas-group alpha multiplied down and rect masks clipping their children.
/// Layout is computed top-down from the canvas, so no element climbs the hierarchy, and nothing is
/// allocated per element.
/// </summary>
internal static class CanvasDrawer
{
    private static readonly List<Canvas> Roots = new();

    /// <summary>Draws the canvases of a camera's pass, or the overlay canvases when <paramref name="camera"/> is null. False when there were none.</summary>
    public static bool Draw(Camera? camera, DrawList list, ITextMeasurer measurer)
    {
        Canvas.CollectRoots(camera, Roots);
        if (Roots.Count == 0) return false;
        foreach (Canvas canvas in Roots) DrawCanvas(canvas, list, measurer);
        Roots.Clear();
        return true;
    }

    public static void DrawCanvas(Canvas canvas, DrawList list, ITextMeasurer measurer)
    {
        canvas.UpdateRoot();
        SceneObject obj = canvas.SceneObject;
        if (obj.RectTransform is not { } rt) return;
        var walk = new Walk(list, measurer, ScreenProjection.For(canvas.RenderCamera));
        walk.Node(obj, rt.LocalToWorld, rt.Rect, 1f, false, default);
    }

    private readonly struct Walk(DrawList list, ITextMeasurer measurer, ScreenProjection projection)
    {
        public void Node(SceneObject obj, in Matrix4x4 world, in Rect rect, float alpha, bool hasClip, Rect clip)
        {
            List<Component> components = obj.ComponentList;
            RectMask? mask = null;
            for (int i = 1; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup { Live: true } group:
                        alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                        break;
                    case RectMask { Live: true } m:
                        mask = m;
                        break;
                }
            }
            // At alpha 0 nothing here shows, but a group below that ignores its parents may.
            int outside = 0;   // 0 not yet known, 1 the rect is outside the clip, -1 it is not
            for (int i = 1; i < components.Count && alpha > 0f; i++)
            {
                if (components[i] is not Graphic { Live: true, Cull: false } graphic) continue;
                if (hasClip && graphic.DrawsWithinRect)
                {
                    if (outside == 0) outside = OutsideClip(world, rect, clip) ? 1 : -1;
                    if (outside == 1) continue;   // a masked list's rows out of view cost no drawing
                }
                var context = new UiDrawContext(list, world, projection, rect, alpha, hasClip, clip, measurer);
                try { graphic.Draw(context); }
                catch (Exception ex) { Log.Exception(ex); }
            }

            List<SceneObject> children = obj.ChildList;
            if (children.Count == 0) return;
            if (mask is not null)
            {
                projection.Corners(world, rect, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3);
                Rect bounds = ScreenProjection.Bounds(p0, p1, p2, p3);
                clip = hasClip ? clip.Intersect(bounds) : bounds;
                hasClip = true;
                if (clip.IsEmpty) return;
            }
            for (int i = 0; i < children.Count; i++)
            {
                SceneObject child = children[i];
                if (!child.ActiveInHierarchy || child.RectTransform is not { } crt) continue;
                Matrix4x4 childWorld = crt.LocalMatrixWithin(rect) * world;
                Node(child, childWorld, crt.RectWithin(rect), alpha, hasClip, clip);
            }
        }

        private bool OutsideClip(in Matrix4x4 world, in Rect rect, in Rect clip)
        {
            projection.Corners(world, rect, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3);
            return !ScreenProjection.Bounds(p0, p1, p2, p3).Overlaps(clip);
        }
    }
}
