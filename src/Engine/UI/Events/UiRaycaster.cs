using System.Numerics;

namespace Engine;

/// <summary>
/// Tests a screen point against the graphics of every canvas. Candidates are gathered in drawing order
/// (camera canvases by camera depth, then overlays; sorting order; hierarchy order), so the last one is
/// the topmost. Graphics under a group that does not block raycasts are skipped, and so is everything
/// outside a rect mask.
/// </summary>
public static class UiRaycaster
{
    private static readonly List<Canvas> Roots = new();
    private static readonly List<UiRaycastHit> Candidates = new();

    /// <summary>Every valid hit at <paramref name="point"/>, topmost first; raycast filters are asked for each.</summary>
    public static void RaycastAll(Vector2 point, List<UiRaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Collect(point);
        for (int i = Candidates.Count - 1; i >= 0; i--)
            if (PassesFilters(Candidates[i], point)) results.Add(Candidates[i]);
        Candidates.Clear();
    }

    /// <summary>The topmost valid hit at <paramref name="point"/>; filters are asked from the top down until one accepts.</summary>
    public static bool Raycast(Vector2 point, out UiRaycastHit hit)
    {
        Collect(point);
        try
        {
            for (int i = Candidates.Count - 1; i >= 0; i--)
            {
                if (!PassesFilters(Candidates[i], point)) continue;
                hit = Candidates[i];
                return true;
            }
            hit = default;
            return false;
        }
        finally
        {
            Candidates.Clear();
        }
    }

    private static void Collect(Vector2 point)
    {
        Candidates.Clear();
        IReadOnlyList<Camera> cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].PixelRect.Contains(point)) CollectPass(cameras[i], point);
        }
        CollectPass(null, point);
    }

    private static void CollectPass(Camera? camera, Vector2 point)
    {
        Canvas.CollectRoots(camera, Roots);
        foreach (Canvas canvas in Roots)
        {
            canvas.UpdateRoot();
            SceneObject obj = canvas.SceneObject;
            if (obj.RectTransform is not { } rt) continue;
            var walk = new Walk(ScreenProjection.For(camera), camera, point, canvas.SortingOrder);
            walk.Node(obj, rt.LocalToWorld, rt.Rect, true, false, default);
        }
        Roots.Clear();
    }

    private static bool PassesFilters(in UiRaycastHit hit, Vector2 point)
    {
        List<Component> components = hit.Object.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRaycastFilter filter || components[i] is Behaviour { Live: false }) continue;
            try
            {
                if (!filter.IsRaycastLocationValid(point, hit.Camera)) return false;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);   // a broken filter does not make the element transparent
            }
        }
        return true;
    }

    private readonly struct Walk(ScreenProjection projection, Camera? camera, Vector2 point, int sortingOrder)
    {
        public void Node(SceneObject obj, in Matrix4x4 world, in Rect rect, bool blocks, bool hasClip, Rect clip)
        {
            List<Component> components = obj.ComponentList;
            bool masks = false;
            for (int i = 1; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup { Live: true } group:
                        blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                        break;
                    case RectMask { Live: true }:
                        masks = true;
                        break;
                }
            }

            bool needCorners = masks;
            Vector2 p0 = default, p1 = default, p2 = default, p3 = default;
            if (blocks && (!hasClip || clip.Contains(point)))
            {
                bool cornersDone = false;
                for (int i = 1; i < components.Count; i++)
                {
                    if (components[i] is not Graphic { Live: true, RaycastTarget: true, Cull: false } graphic) continue;
                    if (!cornersDone)
                    {
                        projection.Corners(world, rect, out p0, out p1, out p2, out p3);
                        cornersDone = true;
                        needCorners = false;
                    }
                    if (ScreenProjection.QuadContains(point, p0, p1, p2, p3))
                        Candidates.Add(new UiRaycastHit(graphic, obj, camera, point, sortingOrder));
                }
            }

            List<SceneObject> children = obj.ChildList;
            if (children.Count == 0) return;
            if (masks)
            {
                if (needCorners) projection.Corners(world, rect, out p0, out p1, out p2, out p3);
                Rect bounds = ScreenProjection.Bounds(p0, p1, p2, p3);
                clip = hasClip ? clip.Intersect(bounds) : bounds;
                hasClip = true;
                if (!clip.Contains(point)) return;
            }
            for (int i = 0; i < children.Count; i++)
            {
                SceneObject child = children[i];
                if (!child.ActiveInHierarchy || child.RectTransform is not { } crt) continue;
                Matrix4x4 childWorld = crt.LocalMatrixWithin(rect) * world;
                Node(child, childWorld, crt.RectWithin(rect), blocks, hasClip, clip);
            }
        }
    }
}
