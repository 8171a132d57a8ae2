using System.Numerics;
using Engine;

/// <summary>
/// Slides child items in whenever the element is shown again: each item moves, one after another, from
/// 250 units left of its starting x to local x 0. <see cref="Type"/> 1 takes every child, 2 every other
/// child from the first; the item is each taken child's first child.
/// </summary>
public sealed class ToggleEnable : Behaviour
{
    private const float SlideDistance = 250f;
    private const float SlideTime = 0.1f;

    [Field] public int Type = 2;
    [Field] public List<RectTransform> anime = new();
    [Field] public List<Vector3> pos = new();

    protected override void OnStart()
    {
        anime.Clear();
        pos.Clear();
        int step = Type switch { 1 => 1, 2 => 2, _ => 0 };
        if (step == 0) return;
        IReadOnlyList<SceneObject> children = SceneObject.Children;
        for (int i = 0; i < children.Count; i += step)
        {
            if (children[i].ChildCount == 0 || children[i].GetChild(0).RectTransform is not { } item) continue;
            anime.Add(item);
            Vector3 at = LocalMoves.Get(item);
            pos.Add(new Vector3(at.X - SlideDistance, at.Y, 0f));
        }
    }

    protected override void OnEnabled()
    {
        if (anime.Count == 0) return;
        Sequence sequence = Tweens.Sequence();
        sequence.Pause();
        foreach (RectTransform item in anime)
            if (EngineObject.IsAlive(item)) sequence.Append(LocalMoves.MoveX(item, 0f, SlideTime));
        sequence.Play();
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < anime.Count && i < pos.Count; i++)
            if (EngineObject.IsAlive(anime[i])) LocalMoves.Set(anime[i], pos[i]);
    }
}
