using System.Globalization;
using Engine;

namespace Launcher;

public sealed partial class GalleryController
{
    /// <summary>One kind of thing in the bag.</summary>
    public readonly record struct BagItem(string Name, int Icon, int Count, bool Weapon, string Note);

    /// <summary>The bag's contents; <see cref="BagItem.Icon"/> indexes <see cref="itemIcons"/>.</summary>
    public static readonly BagItem[] Items =
    [
        new("铁剑", 0, 1, true, "攻击 +12"),
        new("橡木盾", 1, 1, true, "防御 +8"),
        new("生命药水", 2, 6, false, "回复 120 生命"),
        new("藏宝图", 3, 2, false, "标出一处宝藏"),
        new("蓝晶石", 4, 14, false, "强化材料"),
        new("幸运星", 5, 3, false, "下次强化必定成功"),
        new("精钢剑", 0, 1, true, "攻击 +20"),
        new("塔盾", 1, 1, true, "防御 +15"),
        new("魔力药水", 2, 4, false, "回复 80 魔力"),
        new("旧卷轴", 3, 9, false, "记载着古老的咒语"),
    ];

    [Field] public RectTransform? bagContent { get; set; }
    [Field] public SceneObject? itemTemplate { get; set; }
    [Field] public List<Sprite> itemIcons { get; set; } = new();
    [Field] public List<Toggle> bagTabs { get; set; } = new();
    [Field] public TextLabel? selection { get; set; }

    private readonly List<ScrollRectItem> _rows = new();
    private int _selected = -1;

    public IReadOnlyList<ScrollRectItem> Rows => _rows;

    private void StartBag()
    {
        if (bagContent is null || itemTemplate is null) return;
        for (int i = 0; i < Items.Length; i++)
        {
            BagItem item = Items[i];
            SceneObject row = SceneObject.Instantiate(itemTemplate, bagContent.SceneObject);
            row.Name = "Item " + i;
            row.SetActive(true);
            ScrollRectItem entry = row.GetComponent<ScrollRectItem>()!;
            if (entry.imgIcon is { } icon && item.Icon < itemIcons.Count) icon.Sprite = itemIcons[item.Icon];
            if (entry.labelNum is { } count) count.Text = "×" + item.Count.ToString(CultureInfo.InvariantCulture);
            if (row.FindChild("Slide/Name")?.GetComponent<TextLabel>() is { } name) name.Text = item.Name;
            int index = i;
            entry.RegOnClick(() => Select(index));
            _rows.Add(entry);
        }
        for (int t = 0; t < bagTabs.Count; t++)
        {
            int tab = t;
            bagTabs[t].ValueChanged += on => { if (on) ShowTab(tab); };
        }
    }

    /// <summary>0 all, 1 weapons, 2 the rest.</summary>
    private void ShowTab(int tab)
    {
        for (int i = 0; i < _rows.Count; i++)
            _rows[i].SceneObject.SetActive(tab == 0 || (tab == 1) == Items[i].Weapon);
        // Showing the list again slides its rows in one after another (its ToggleEnable).
        if (bagContent is { IsDestroyed: false } content && content.GetComponent<ToggleEnable>() is not null)
        {
            content.SceneObject.SetActive(false);
            content.SceneObject.SetActive(true);
        }
        if (tab < bagTabs.Count && bagTabs[tab].SceneObject.FindChild("RedDot") is { } dot) dot.SetActive(false);
    }

    private void Select(int index)
    {
        _selected = index;
        for (int i = 0; i < _rows.Count; i++)
            _rows[i].imgSelected?.SceneObject.SetActive(i == index);
        BagItem item = Items[index];
        SetText(selection, item.Name + " ×" + item.Count.ToString(CultureInfo.InvariantCulture) + " · " + item.Note);
    }

    public int SelectedItem => _selected;
}
